using Engine;
using Engine.UI;

namespace Framework.Resources;

/// <summary>Re-attaches the materials of a loaded asset to the running player's shaders, found again by name.</summary>
/// <remarks>A template's renderers and UI graphics (distance-field text with its font's material among them) and a
/// distance-field font asset's material are covered. Used only while <c>AppConst.FixShader</c> is on. Main thread only.</remarks>
internal static class ShaderRebinding
{
    /// <summary>The asset with its shaders looked up again; a template is changed in place and returned.</summary>
    internal static object? ReplaceShaders(object? asset)
    {
        switch (asset)
        {
            case null:
                return null;
            case GameObject template:
                foreach (var renderer in template.GetComponentsInChildren<Renderer>(true))
                {
                    var materials = renderer.sharedMaterials;
                    var replaced = new Material?[materials.Length];
                    for (int i = 0; i < materials.Length; i++)
                    {
                        replaced[i] = ReplaceShaders(materials[i]) as Material;
                    }

                    renderer.sharedMaterials = replaced;
                }

                // A graphic's material is changed in place: the default UI material is shared by every graphic, and
                // a text's material may be its font's.
                foreach (var graphic in template.GetComponentsInChildren<Graphic>(true))
                {
                    ReplaceShaders(graphic.material);
                }

                return template;
            case SdfFontAsset font:
                ReplaceShaders(font.material);
                return font;
            case Material material:
                if (material.IsAlive() && material.shader.IsAlive())
                {
                    var found = Shader.Find(material.shader.name);
                    if (found != null)
                    {
                        material.shader = found;
                    }
                }

                return material;
            case Shader shader:
                return shader.IsAlive() ? Shader.Find(shader.name) : shader;
            default:
                return asset;
        }
    }
}
