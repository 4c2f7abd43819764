/*
 * Turns template JSON into plain TemplateObject and TemplateComponent records, creating no engine
 * objects. Parse checks the outer shape, then ReadObject handles one entry of the array and calls
 * ReadComponent for the entries nested in it. Component fields stay unconverted JSON that points
 * into the parsed document, so the TemplateDocument owning it must outlive their use. Broken
 * structure ends in TemplateFormatException, while unknown keys only warn through the context.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The parsed JSON of an object template (.prefab) or scene (.vessa): objects with components and fields.</summary>
/// <remarks>
/// Schema: {"objects": [{"id", "name", "active", "layer", "tag", "parent", "components": [{"id", "type",
/// "enabled", "fields": {...}}]}]}. Objects are listed parents first; children keep list order. Component types
/// resolve only through <see cref="TypeRegistry"/>. Unknown keys warn.
/// </remarks>
internal sealed class TemplateDocument : IDisposable
{
    /// <summary>
    /// Kept so that Dispose can release it. The Fields elements read from this document and throw
    /// ObjectDisposedException once it is disposed.
    /// </summary>
    private readonly JsonDocument _json;

    private TemplateDocument(JsonDocument json, List<TemplateObject> objects)
    {
        _json = json;
        Objects = objects;
    }

    internal List<TemplateObject> Objects { get; }

    public void Dispose() => _json.Dispose();

    /// <exception cref="TemplateFormatException">The text is not valid JSON or breaks the schema.</exception>
    internal static TemplateDocument Parse(string text, TemplateContext ctx)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"{ctx.Source}: not valid JSON: {e.Message}", e);
        }

        // From here until the constructor takes over, this method owns the parsed document, so
        // both catch blocks dispose it before they throw.
        try
        {
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateFormatException($"{ctx.Source}: expected an object with an \"objects\" array");
            }

            foreach (var p in root.EnumerateObject())
            {
                // The "format" key is accepted without a warning, but its value is not read.
                if (p.Name is not ("objects" or "format"))
                {
                    ctx.Warn($"Unknown key '{p.Name}' in template");
                }
            }

            var list = new List<TemplateObject>();
            foreach (var o in objects.EnumerateArray())
            {
                list.Add(ReadObject(o, ctx));
            }

            return new TemplateDocument(json, list);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // JsonElement getters throw InvalidOperationException for a wrong kind, such as a
            // string under "active", and FormatException for a number that does not fit, such as
            // 1.5 under "id". Turning both into a format error here lets the readers call getters
            // without checking kinds first.
            json.Dispose();
            throw new TemplateFormatException($"{ctx.Source}: {e.Message}", e);
        }
        catch
        {
            json.Dispose();
            throw;
        }
    }

    private static TemplateObject ReadObject(JsonElement o, TemplateContext ctx)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{ctx.Source}: an object entry is not a JSON object");
        }

        var obj = new TemplateObject();
        // Keys are taken in document order. A repeated scalar key overwrites the earlier value,
        // while a repeated "components" array adds to the list.
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id":
                    obj.Id = p.Value.GetInt64();
                    break;
                case "name":
                    obj.Name = p.Value.GetString() ?? string.Empty;
                    break;
                case "active":
                    obj.Active = p.Value.GetBoolean();
                    break;
                case "layer":
                    // A string is looked up as a layer name and a number is taken as the index.
                    // Both pass the same range check, so 31 is accepted and 32 throws.
                    obj.Layer = p.Value.ValueKind == JsonValueKind.String ? LayerMask.NameToLayer(p.Value.GetString()!) : p.Value.GetInt32();
                    if (obj.Layer is < 0 or > 31)
                    {
                        throw new TemplateFormatException($"{ctx.Source}: layer {p.Value} of '{obj.Name}' is not a layer");
                    }

                    break;
                case "tag":
                    obj.Tag = p.Value.GetString();
                    break;
                case "parent":
                    obj.Parent = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetInt64();
                    break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        obj.Components.Add(ReadComponent(c, ctx));
                    }

                    break;
                default:
                    ctx.Warn($"Unknown key '{p.Name}' of object '{obj.Name}'");
                    break;
            }
        }

        // Tests for the key and not the value, because Id is 0 by default and an entry with "id":
        // 0 is accepted.
        if (!o.TryGetProperty("id", out _))
        {
            throw new TemplateFormatException($"{ctx.Source}: object '{obj.Name}' has no id");
        }

        return obj;
    }

    /// <summary>
    /// An entry that is not an object makes EnumerateObject throw, which Parse turns into a format
    /// error. A missing "id" stays null and a missing "type" stays empty; neither is rejected here.
    /// </summary>
    private static TemplateComponent ReadComponent(JsonElement c, TemplateContext ctx)
    {
        var comp = new TemplateComponent();
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id":
                    comp.Id = p.Value.GetInt64();
                    break;
                case "type":
                    comp.Type = p.Value.GetString() ?? string.Empty;
                    break;
                case "enabled":
                    comp.Enabled = p.Value.GetBoolean();
                    break;
                case "fields":
                    // Stored without checking its kind; TemplateValues.Apply warns when it is
                    // given something other than an object.
                    comp.Fields = p.Value;
                    break;
                default:
                    ctx.Warn($"Unknown key '{p.Name}' of component {comp.Type}");
                    break;
            }
        }

        return comp;
    }
}

internal sealed class TemplateObject
{
    internal long Id { get; set; }

    internal string Name { get; set; } = "GameObject";

    internal bool Active { get; set; } = true;

    internal int Layer { get; set; }

    internal string? Tag { get; set; }

    internal long? Parent { get; set; }

    internal List<TemplateComponent> Components { get; } = new();
}

internal sealed class TemplateComponent
{
    internal long? Id { get; set; }

    internal string Type { get; set; } = string.Empty;

    internal bool Enabled { get; set; } = true;

    internal JsonElement? Fields { get; set; }
}
