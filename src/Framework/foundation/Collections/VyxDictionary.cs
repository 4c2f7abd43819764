using System.Collections;

namespace Framework.Foundation;

/// <summary>Dictionary that keeps its entries in the order their keys were first added.</summary>
/// <remarks>Look-up, append and removal by key are constant time: a hash map finds the entry's node in a doubly
/// linked list. One thread at a time.</remarks>
public sealed class VyxDictionary<K, V> : IVyxDictionary
    where K : notnull
{
    private readonly Dictionary<K, LinkedListNode<VyxPair<K, V>>> m_key_dict;
    private readonly LinkedList<VyxPair<K, V>> m_value_list = new();

    public VyxDictionary()
    {
        m_key_dict = new Dictionary<K, LinkedListNode<VyxPair<K, V>>>();
    }

    public VyxDictionary(IEqualityComparer<K>? comparer)
    {
        m_key_dict = new Dictionary<K, LinkedListNode<VyxPair<K, V>>>(comparer);
    }

    public int Count => m_key_dict.Count;

    /// <summary>Reads a present key's value, or writes a value: a new key is appended, a present key keeps its place.</summary>
    /// <exception cref="KeyNotFoundException">Reading a key that is not present.</exception>
    public V this[K key]
    {
        get
        {
            LinkedListNode<VyxPair<K, V>>? node = GetKeyIndex(key);
            if (node == null)
            {
                throw new KeyNotFoundException($"The key '{key}' is not in the dictionary.");
            }

            return node.Value.Value;
        }
        set
        {
            LinkedListNode<VyxPair<K, V>>? node = GetKeyIndex(key);
            if (node == null)
            {
                Insert(key, value);
            }
            else
            {
                node.Value = new VyxPair<K, V>(key, value);
            }
        }
    }

    public bool ContainsKey(K key) => m_key_dict.ContainsKey(key);

    /// <summary>Appends a new entry; false and no change when the key is present.</summary>
    public bool Add(K key, V value)
    {
        if (m_key_dict.ContainsKey(key))
        {
            return false;
        }

        Insert(key, value);
        return true;
    }

    /// <summary>Appends this very pair; false and no change when its key is present.</summary>
    public bool Add(VyxPair<K, V> pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        if (m_key_dict.ContainsKey(pair.Key))
        {
            return false;
        }

        Insert(pair);
        return true;
    }

    public bool TryGetValue(K key, out V value)
    {
        LinkedListNode<VyxPair<K, V>>? node = GetKeyIndex(key);
        if (node == null)
        {
            value = default!;
            return false;
        }

        value = node.Value.Value;
        return true;
    }

    public bool Remove(K key)
    {
        if (!m_key_dict.Remove(key, out LinkedListNode<VyxPair<K, V>>? node))
        {
            return false;
        }

        m_value_list.Remove(node);
        return true;
    }

    public void Clear()
    {
        m_key_dict.Clear();
        m_value_list.Clear();
    }

    /// <summary>Whether some entry holds <paramref name="value"/>; walks the entries oldest first.</summary>
    public bool ContainsValue(V value)
    {
        EqualityComparer<V> comparer = EqualityComparer<V>.Default;
        for (LinkedListNode<VyxPair<K, V>>? node = m_value_list.First; node != null; node = node.Next)
        {
            if (value == null ? node.Value.Value == null : comparer.Equals(node.Value.Value, value))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The oldest entry's node, or null when empty; walk on with <see cref="LinkedListNode{T}.Next"/>.</summary>
    public LinkedListNode<VyxPair<K, V>>? Begin() => m_value_list.First;

    /// <summary>The live list of entries in insertion order (not a copy); read it, don't change it.</summary>
    public LinkedList<VyxPair<K, V>> GetAllValue() => m_value_list;

    private LinkedListNode<VyxPair<K, V>>? GetKeyIndex(K key)
    {
        return m_key_dict.TryGetValue(key, out LinkedListNode<VyxPair<K, V>>? node) ? node : null;
    }

    private void Insert(K key, V value) => Insert(new VyxPair<K, V>(key, value));

    private void Insert(VyxPair<K, V> pair)
    {
        m_key_dict.Add(pair.Key, m_value_list.AddLast(pair));
    }

    object? IVyxDictionary.this[object key]
    {
        get => this[ToKey(key)];
        set => this[ToKey(key)] = ToValue(value);
    }

    bool IVyxDictionary.Add(object key, object? value) => Add(ToKey(key), ToValue(value));

    ICollection IVyxDictionary.Keys
    {
        get
        {
            var keys = new List<K>(m_key_dict.Count);
            for (LinkedListNode<VyxPair<K, V>>? node = m_value_list.First; node != null; node = node.Next)
            {
                keys.Add(node.Value.Key);
            }

            return keys;
        }
    }

    private static K ToKey(object key)
    {
        if (key is K k)
        {
            return k;
        }

        throw new InvalidCastException(
            $"Key {(key == null ? "null" : key.GetType().Name)} is not a {typeof(K).Name}.");
    }

    private static V ToValue(object? value)
    {
        if (value is V v)
        {
            return v;
        }

        if (value == null && default(V) == null)
        {
            return default!;
        }

        throw new InvalidCastException(
            $"Value {(value == null ? "null" : value.GetType().Name)} is not a {typeof(V).Name}.");
    }
}
