/*
 * Turns a JSON document into one ScriptableObject of the type it names. The type is resolved
 * first, wherever its key stands, then the fields are applied and the object's callbacks run.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Imports a data asset (.asset): {"type": registered data type, "fields": {...}}.</summary>
internal static class DataAssetImporter
{
    internal static Object[] Import(AssetSource source)
    {
        using var json = JsonDocument.Parse(source.Text);
        var root = json.RootElement;
        var typeName = root.TryGetProperty("type", out var t) ? t.GetString() : null;
        var type = typeName == null ? null : TypeRegistry.Resolve(typeName);
        // An abstract type or one outside ScriptableObject gets the same warning as an unknown
        // name, since neither could be created and cast below.
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
        {
            source.Warn($"data asset type '{typeName}' is not registered");
            return [];
        }

        // nonPublic lets a type with a private parameterless constructor be created.
        var asset = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        asset.name = source.Name;
        var ctx = new TemplateContext(source.Path, source.Resolver);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "fields")
            {
                TemplateValues.Apply(asset, p.Value, ctx);
            }
            else if (p.Name != "type")
            {
                ctx.Warn($"Unknown key '{p.Name}' of a data asset");
            }
        }

        // The hook must follow the loop so that it sees the restored fields, and OnEnable comes
        // last so that it sees what the hook rebuilt.
        if (asset is ISerializationHooks hooks)
        {
            hooks.OnAfterRestore();
        }

        asset.OnEnable();
        return [asset];
    }
}
