/*
 * Builds one Material from a JSON document in two passes. The shader is looked up first because
 * the Material constructor needs it; the loop then applies the other sections in file order.
 * TemplateValues converts the property values, with a context that carries the asset path and the
 * resolver for texture references.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Imports a material (.mat): {"shader", "renderQueue", "keywords": [], "floats", "ints", "colors", "vectors", "textures"}.</summary>
/// <remarks>Each section maps property names to values; textures are asset references ({"asset": path}) or null.</remarks>
internal static class MaterialImporter
{
    internal static Object[] Import(AssetSource source)
    {
        using var json = JsonDocument.Parse(source.Text);
        var root = json.RootElement;
        var shaderName = ImportSettings.String(root, "shader");
        var shader = string.IsNullOrEmpty(shaderName) ? null : Shader.Find(shaderName);
        // Null covers a missing, empty or non-string name as well as a name Shader.Find does not
        // know; all of them give the same warning and the default shader.
        if (shader == null)
        {
            source.Warn("the material names no shader; it uses the default one");
            shader = Shader.Default;
        }

        var material = new Material(shader) { name = source.Name };
        var ctx = new TemplateContext(source.Path, source.Resolver);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already used above; the empty case keeps the key from being reported as unknown.
                case "shader":
                    break;
                case "renderQueue":
                    // Throws when the value is not a number or does not fit an int, which ends the
                    // import.
                    material.renderQueue = p.Value.GetInt32();
                    break;
                case "keywords":
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        material.EnableKeyword(k.GetString() ?? string.Empty);
                    }

                    break;
                case "floats":
                    // The cast unboxes, so Read must return exactly a boxed float; a null would
                    // throw here. The int, color and vector sections rely on the same rule.
                    Each(p.Value, (n, v) => material.SetFloat(n, (float)TemplateValues.Read(v, typeof(float), ctx)!));
                    break;
                case "ints":
                    Each(p.Value, (n, v) => material.SetInt(n, (int)TemplateValues.Read(v, typeof(int), ctx)!));
                    break;
                case "colors":
                    Each(p.Value, (n, v) => material.SetColor(n, (Color)TemplateValues.Read(v, typeof(Color), ctx)!));
                    break;
                case "vectors":
                    Each(p.Value, (n, v) => material.SetVector(n, (Vector4)TemplateValues.Read(v, typeof(Vector4), ctx)!));
                    break;
                case "textures":
                    // Texture is a reference type, so a null result passes the cast and is set as
                    // no texture.
                    Each(p.Value, (n, v) => material.SetTexture(n, (Texture?)TemplateValues.Read(v, typeof(Texture), ctx)));
                    break;
                default:
                    ctx.Warn($"Unknown key '{p.Name}' of a material");
                    break;
            }
        }

        return [material];
    }

    /// <summary>
    /// The section must be a JSON object, as EnumerateObject throws on any other kind, null
    /// included.
    /// </summary>
    private static void Each(JsonElement section, Action<string, JsonElement> set)
    {
        foreach (var p in section.EnumerateObject())
        {
            set(p.Name, p.Value);
        }
    }
}
