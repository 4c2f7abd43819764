using System.Globalization;
using System.Text;

namespace Framework.Foundation;

/// <summary>Walking, joining, grouping and value conversion over collections.</summary>
public static class CollectionExtension
{
    /// <summary>Calls <paramref name="action"/> for each entry in the dictionary's own order; null or empty does nothing.</summary>
    public static void ForEach<K, V>(this IDictionary<K, V>? dictionary, Action<K, V>? action)
    {
        if (dictionary == null || action == null || dictionary.Count == 0)
        {
            return;
        }

        foreach (KeyValuePair<K, V> pair in dictionary)
        {
            action(pair.Key, pair.Value);
        }
    }

    /// <summary>Calls <paramref name="action"/> for each element in order; a null sequence or action does nothing.</summary>
    public static void ForEach<T>(this IEnumerable<T>? source, Action<T>? action)
    {
        if (source == null || action == null)
        {
            return;
        }

        foreach (T item in source)
        {
            action(item);
        }
    }

    /// <summary>Appends <paramref name="v"/> to the list under <paramref name="k"/>, creating the list when missing.</summary>
    public static void Add<K, V>(this IDictionary<K, List<V>> dictionary, K k, V v)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        if (!dictionary.TryGetValue(k, out List<V>? list))
        {
            list = new List<V>();
            dictionary.Add(k, list);
        }

        list.Add(v);
    }

    /// <summary>True when the collection is null or has no elements.</summary>
    public static bool IsNullOrEmpty<T>(this IReadOnlyCollection<T>? collection)
    {
        return collection == null || collection.Count == 0;
    }

    /// <summary>Converts <paramref name="src"/> to <typeparamref name="T"/> by the standard conversion between basic
    /// values (invariant culture); a failure is logged and gives the default of T, and so does null.</summary>
    public static T ConvertTo<T>(object? src)
    {
        if (src == null)
        {
            return default!;
        }

        if (src is T same)
        {
            return same;
        }

        try
        {
            Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            object converted;
            if (target.IsEnum)
            {
                converted = src is string text
                    ? Enum.Parse(target, text, ignoreCase: false)
                    : Enum.ToObject(target, src);
            }
            else
            {
                converted = Convert.ChangeType(src, target, CultureInfo.InvariantCulture);
            }

            return (T)converted;
        }
        catch (Exception e)
        {
            Logger.LogError("ConvertToException for {0} ---> {1}", src, e.Message);
            return default!;
        }
    }

    /// <summary>The elements' texts in order, joined by <paramref name="separator"/>.</summary>
    /// <exception cref="ArgumentException">An element is null.</exception>
    public static string Implode<T>(this IEnumerable<T>? source, char separator)
    {
        return Implode(source, separator.ToString());
    }

    /// <summary>The elements' texts in order, joined by <paramref name="separator"/>; an empty or null separator
    /// joins them directly.</summary>
    /// <exception cref="ArgumentException">An element is null.</exception>
    public static string Implode<T>(this IEnumerable<T>? source, string? separator)
    {
        var sb = new StringBuilder();
        bool first = true;
        source.ForEach(item =>
        {
            if (first)
            {
                first = false;
            }
            else if (!string.IsNullOrEmpty(separator))
            {
                sb.Append(separator);
            }

            if (item == null)
            {
                throw new ArgumentException("Implode cannot join a null element.", nameof(source));
            }

            sb.Append(item is IFormattable formattable
                ? formattable.ToString(null, CultureInfo.InvariantCulture)
                : item.ToString());
        });
        return sb.ToString();
    }
}
