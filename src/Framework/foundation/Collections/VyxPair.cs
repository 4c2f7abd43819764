namespace Framework.Foundation;

/// <summary>One entry of a <see cref="VyxDictionary{K, V}"/>; immutable once made.</summary>
public sealed class VyxPair<K, V> : IVyxPair
{
    private readonly K key;
    private readonly V value;

    public VyxPair(K key_, V value_)
    {
        key = key_;
        value = value_;
    }

    public K Key => key;

    public V Value => value;

    object? IVyxPair.Key => key;

    object? IVyxPair.Value => value;
}
