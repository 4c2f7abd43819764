/*
 * Registers the asset types of rendering together with template members for mesh filters and
 * renderers. Each member pairs a name with a typed getter and setter, so a template value goes
 * through the component's public property and not straight into its private state.
 */
namespace Engine;

internal static partial class ContentTypes
{
    static partial void RegisterRenderingTypes()
    {
        TypeRegistry.Register<Texture>();
        TypeRegistry.Register<Texture2D>();
        TypeRegistry.Register<Sprite>();
        TypeRegistry.Register<SpriteAtlas>();
        TypeRegistry.Register<Material>();
        TypeRegistry.Register<Mesh>();
        TypeRegistry.Register<Font>();
        TypeRegistry.Register<SdfFontAsset>();

        // The renderers keep their state in private fields; templates name it the way scripts do.
        TemplateFields.Register<MeshFilter, Mesh?>("sharedMesh", f => f.sharedMesh, (f, m) => f.sharedMesh = m);
        // The renderer members are declared on the base Renderer, not on one concrete renderer
        // class.
        TemplateFields.Register<Renderer, Material?>("sharedMaterial", r => r.sharedMaterial, (r, m) => r.sharedMaterial = m);
        TemplateFields.Register<Renderer, Material?[]>("sharedMaterials", r => r.sharedMaterials, (r, m) => r.sharedMaterials = m);
        TemplateFields.Register<Renderer, bool>("enabled", r => r.enabled, (r, v) => r.enabled = v);
    }
}
