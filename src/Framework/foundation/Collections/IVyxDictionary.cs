using System.Collections;

namespace Framework.Foundation;

/// <summary>Untyped view of a <see cref="VyxDictionary{K, V}"/>, in which keys and values are plain objects.</summary>
public interface IVyxDictionary
{
    /// <summary>Reads or writes the value of a key, converted to the dictionary's types.</summary>
    /// <exception cref="InvalidCastException">The key or value is not of the dictionary's type.</exception>
    object? this[object key] { get; set; }

    int Count { get; }

    /// <summary>Appends an entry; false and no change when the key is present.</summary>
    bool Add(object key, object? value);

    void Clear();

    /// <summary>A snapshot of the keys in insertion order.</summary>
    ICollection Keys { get; }
}
