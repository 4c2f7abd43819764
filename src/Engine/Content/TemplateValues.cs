using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>Converts template JSON values to the declared types of the members they set.</summary>
/// <remarks>
/// Numbers, strings and bools map directly; arrays give vectors, colours and lists; enums are written by name;
/// {"ref": id} names an object or component of the same template, {"asset": path, "type": T} an asset of the same
/// bundle or a dependency, {"builtin": path} a built-in resource. Other types get a converter with
/// <see cref="RegisterConverter"/>. A value that does not convert is skipped with a warning.
/// </remarks>
public static partial class TemplateValues
{
    private static readonly Dictionary<Type, Func<JsonElement, object?>> s_converters = new();

    /// <summary>Reads values of <paramref name="type"/> with <paramref name="convert"/>; it throws <see cref="FormatException"/> on bad input.</summary>
    public static void RegisterConverter(Type type, Func<JsonElement, object?> convert)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(convert);
        lock (s_converters)
        {
            s_converters[type] = convert;
        }
    }

    /// <summary>Sets the members named in <paramref name="fields"/> on <paramref name="target"/>; unknown names warn.</summary>
    internal static void Apply(object target, JsonElement fields, TemplateContext ctx)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            ctx.Warn($"fields of {target.GetType().Name} are not an object");
            return;
        }

        var members = TemplateFields.For(target.GetType());
        foreach (var prop in fields.EnumerateObject())
        {
            if (!members.TryGetValue(prop.Name, out var member))
            {
                ctx.Warn($"Unknown field '{prop.Name}' of {target.GetType().Name}");
                continue;
            }

            try
            {
                // Only nested stored objects are filled in place; other getters are never called, since some copy on read.
                var existing = NeedsExisting(member.Type) ? member.Get(target) : null;
                var value = Read(prop.Value, member.Type, ctx, existing);
                member.Set(target, value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException
                                          or ArgumentException or KeyNotFoundException or NotSupportedException)
            {
                ctx.Warn($"Field '{prop.Name}' of {target.GetType().Name}: {e.Message}");
            }
        }
    }

    private static bool NeedsExisting(Type type) =>
        !type.IsValueType && type != typeof(string) && !type.IsArray && !typeof(Object).IsAssignableFrom(type)
        && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>Converts <paramref name="e"/> to <paramref name="type"/>; <paramref name="existing"/> is the member's current value.</summary>
    internal static object? Read(JsonElement e, Type type, TemplateContext ctx, object? existing = null)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType && nullable == null ? Activator.CreateInstance(type) : null;
        }

        type = nullable ?? type;
        Func<JsonElement, object?>? converter;
        lock (s_converters)
        {
            s_converters.TryGetValue(type, out converter);
        }

        if (converter != null)
        {
            return converter(e);
        }

        if (typeof(Object).IsAssignableFrom(type))
        {
            return ReadReference(e, type, ctx);
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new FormatException("expected a string");
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("expected true or false"),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(e, type);
        }

        if (typeof(IPersistentCalls).IsAssignableFrom(type) && e.ValueKind == JsonValueKind.Array)
        {
            return ReadPersistentCalls(e, type, ctx, existing);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(e, element, ctx);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(e, type.GetGenericArguments()[0], ctx))
            {
                list.Add(item);
            }

            return list;
        }

        if (e.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface)
        {
            var instance = existing != null && !type.IsValueType ? existing : Activator.CreateInstance(type, nonPublic: true)!;
            Apply(instance, e, ctx);
            return instance;
        }

        throw new FormatException($"cannot read a {e.ValueKind} as {type.Name}");
    }

    private static List<object?> ReadItems(JsonElement e, Type element, TemplateContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("expected an array");
        }

        var items = new List<object?>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            items.Add(Read(item, element, ctx));
        }

        return items;
    }

    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!Enum.GetNames(type).Contains(part, StringComparer.Ordinal))
                {
                    throw new FormatException($"'{part}' is not a value of {type.Name}");
                }
            }

            return Enum.Parse(type, text, ignoreCase: false);
        }

        if (e.ValueKind == JsonValueKind.Number)
        {
            return Enum.ToObject(type, e.GetInt64());
        }

        throw new FormatException($"expected a name of {type.Name}");
    }

    private static object ReadNumber(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException($"expected a number for {type.Name}");
        }

        if (type == typeof(float))
        {
            return (float)e.GetDouble();
        }

        if (type == typeof(double))
        {
            return e.GetDouble();
        }

        if (type == typeof(decimal))
        {
            return e.GetDecimal();
        }

        if (type == typeof(char))
        {
            return (char)e.GetUInt16();
        }

        return e.TryGetInt64(out var l)
            ? Convert.ChangeType(l, type, CultureInfo.InvariantCulture)
            : e.TryGetUInt64(out var u)
                ? Convert.ChangeType(u, type, CultureInfo.InvariantCulture)
                : throw new FormatException($"expected a whole number for {type.Name}");
    }

    /// <summary>A float from a JSON number, for the converters of vectors and colours.</summary>
    internal static float F(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : throw new FormatException("expected a number");

    /// <summary>The numbers of a JSON array of <paramref name="min"/> to <paramref name="max"/> items.</summary>
    internal static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("expected an array of numbers");
        }

        int n = e.GetArrayLength();
        if (n < min || n > max)
        {
            throw new FormatException($"expected {min} to {max} numbers, got {n}");
        }

        return e.EnumerateArray().Select(F).ToArray();
    }
}
