namespace Framework.Foundation;

/// <summary>Untyped view of one entry of a <see cref="VyxDictionary{K, V}"/>.</summary>
public interface IVyxPair
{
    /// <summary>The entry's key as a plain object (an integer key comes out boxed).</summary>
    object? Key { get; }

    /// <summary>The entry's value as a plain object.</summary>
    object? Value { get; }
}
