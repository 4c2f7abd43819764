/*
 * Resolves JSON objects that name engine objects, and reads the listener lists of events.
 * ReadReference takes the first of "ref", "asset" and "builtin" that is present, and Adapt bridges
 * between an object and its components when the declared type differs. ReadPersistentCalls reads
 * targets through Read and arguments through ReadLoose, and both can lead back to ReadReference.
 * Template ids must already be in ctx.Ids when a "ref" is read. An unknown "ref" throws, whereas
 * an asset or resource that is not found warns and gives null.
 */
using System.Text.Json;

namespace Engine;

public static partial class TemplateValues
{
    private static Object? ReadReference(JsonElement e, Type type, TemplateContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"expected a reference for {type.Name}");
        }

        if (e.TryGetProperty("ref", out var id))
        {
            long key = id.ValueKind == JsonValueKind.Number ? id.GetInt64() : throw new FormatException("a ref id is a number");
            // The throw makes Apply skip the member and keep its old value, whereas a null result
            // would overwrite it.
            if (!ctx.Ids.TryGetValue(key, out var found))
            {
                throw new FormatException($"ref {key} names no object or component of this template");
            }

            return Adapt(found, type) ?? throw new FormatException($"ref {key} is a {found.GetType().Name}, not a {type.Name}");
        }

        if (e.TryGetProperty("asset", out var assetPath))
        {
            var path = assetPath.GetString() ?? throw new FormatException("an asset path is a string");
            var wanted = type;
            if (e.TryGetProperty("type", out var typeName))
            {
                var named = TypeRegistry.Resolve(typeName.GetString() ?? string.Empty)
                    ?? throw new FormatException($"asset type '{typeName.GetString()}' is not registered");
                // Component members accept any registered type here, because a loaded GameObject
                // can still be adapted to one of its components.
                if (!type.IsAssignableFrom(named) && !typeof(Component).IsAssignableFrom(type))
                {
                    throw new FormatException($"asset type {named.Name} does not fit {type.Name}");
                }

                // Narrows the lookup when the named type fits: an Object member naming GameObject
                // asks for a GameObject. A Transform member naming GameObject keeps asking for a
                // Transform.
                wanted = type.IsAssignableFrom(named) ? named : type;
            }

            // The lookup uses the lower-case path, while the warning below keeps the template's
            // spelling.
            var asset = ctx.Resolver.ResolveAsset(path.ToLowerInvariant(), wanted);
            if (asset == null)
            {
                ctx.Warn($"asset reference {path} ({wanted.Name}) not found");
            }

            return Adapt(asset, type);
        }

        if (e.TryGetProperty("builtin", out var builtin))
        {
            var path = builtin.GetString() ?? throw new FormatException("a builtin path is a string");
            var asset = Resources.Load(path, type);
            if (asset == null)
            {
                ctx.Warn($"built-in resource {path} ({type.Name}) not found");
            }

            return asset;
        }

        throw new FormatException("expected {\"ref\"}, {\"asset\"} or {\"builtin\"}");
    }

    /// <summary>A referenced object as the declared type: an object stands for its component and a component for its object.</summary>
    private static Object? Adapt(Object? found, Type type)
    {
        if (found == null || type.IsInstanceOfType(found))
        {
            return found;
        }

        if (found is GameObject go && typeof(Component).IsAssignableFrom(type))
        {
            return go.GetComponent(type);
        }

        if (found is Component c && type == typeof(GameObject))
        {
            return c.gameObject;
        }

        // Reached when one component is referenced but another component type is wanted; the match
        // is then sought on the same object.
        if (found is Component other && typeof(Component).IsAssignableFrom(type))
        {
            return other.gameObject.GetComponent(type);
        }

        return null;
    }

    private static object ReadPersistentCalls(JsonElement e, Type type, TemplateContext ctx, object? existing)
    {
        // Apply passes the member's current value as existing, so that event is refilled in place;
        // array and list items have none and get a new instance. Clearing first makes the JSON
        // replace the old listeners, so [] leaves none.
        var host = (IPersistentCalls)(existing ?? Activator.CreateInstance(type, nonPublic: true)!);
        host.PersistentCalls.Clear();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                ctx.Warn("a persistent listener is not an object");
                continue;
            }

            var call = new PersistentCall();
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target":
                        // Object is the widest reference type, so a found component or GameObject
                        // is kept as it is and not adapted.
                        call.target = (Object?)Read(p.Value, typeof(Object), ctx);
                        break;
                    case "method":
                        call.method = p.Value.GetString() ?? string.Empty;
                        break;
                    case "arg":
                        // With no declared type to convert to, 5 arrives as the double 5.0, and an
                        // array throws.
                        call.arg = ReadLoose(p.Value, ctx);
                        break;
                    default:
                        ctx.Warn($"Unknown field '{p.Name}' of a persistent listener");
                        break;
                }
            }

            host.PersistentCalls.Add(call);
        }

        return host;
    }

    /// <summary>A value without a declared type: string, bool, double, reference or null.</summary>
    private static object? ReadLoose(JsonElement e, TemplateContext ctx) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.Object => ReadReference(e, typeof(Object), ctx),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"a listener argument cannot be a {e.ValueKind}"),
    };
}
