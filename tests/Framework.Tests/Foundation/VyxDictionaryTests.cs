/*
 * Pins down the insertion-ordered dictionary: entries sit in a linked list that gives the order,
 * with a lookup by key beside it, and both have to stay in step after every change. The tests walk
 * the list from Begin through Next and compare it with what the keyed calls answer. Most start
 * from the keys 3, 1, 2, an order that sorting would change, so insertion order and key order
 * cannot be confused.
 */
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class VyxDictionaryTests
{
    /// <summary>
    /// Walks the nodes rather than asking the dictionary for its keys, so it sees the real list
    /// order. An empty dictionary has a null Begin and gives an empty list.
    /// </summary>
    private static List<int> Order(VyxDictionary<int, string> dic)
    {
        var keys = new List<int>();
        for (var node = dic.Begin(); node != null; node = node.Next)
        {
            keys.Add(node.Value.Key);
        }

        return keys;
    }

    private static VyxDictionary<int, string> ThreeOneTwo()
    {
        var dic = new VyxDictionary<int, string>();
        dic.Add(3, "c");
        dic.Add(1, "a");
        dic.Add(2, "b");
        return dic;
    }

    [Fact]
    public void Entries_Keep_Insertion_Order_Through_Sets_Removes_And_Reinserts()
    {
        VyxDictionary<int, string> dic = ThreeOneTwo();
        Assert.Equal([3, 1, 2], Order(dic));

        dic[1] = "A";
        Assert.Equal([3, 1, 2], Order(dic));
        Assert.Equal("A", dic[1]);

        // Setting an absent key acts as an add and puts the entry at the end, while setting a
        // present key above left its place alone.
        dic[5] = "e";
        Assert.Equal([3, 1, 2, 5], Order(dic));

        Assert.True(dic.Remove(1));
        Assert.False(dic.Remove(1));
        Assert.Equal([3, 2, 5], Order(dic));
        Assert.Equal(3, dic.Count);

        // A removed key that comes back goes to the end, not to its old place.
        Assert.True(dic.Add(1, "again"));
        Assert.Equal([3, 2, 5, 1], Order(dic));
        Assert.Equal(dic.Count, dic.GetAllValue().Count);
    }

    [Fact]
    public void Add_Never_Replaces_A_Present_Key()
    {
        VyxDictionary<int, string> dic = ThreeOneTwo();
        var pair = new VyxPair<int, string>(3, "other");

        Assert.False(dic.Add(3, "x"));
        Assert.False(dic.Add(pair));
        Assert.Equal("c", dic[3]);

        // The pair passed in becomes the stored entry itself, not a copy, so a caller that keeps
        // the reference holds the dictionary's own entry.
        var own = new VyxPair<int, string>(9, "i");
        Assert.True(dic.Add(own));
        Assert.Same(own, dic.GetAllValue().Last!.Value);
    }

    [Fact]
    public void Lookups_Of_Missing_Keys()
    {
        VyxDictionary<int, string> dic = ThreeOneTwo();

        Assert.Throws<KeyNotFoundException>(() => dic[7]);
        Assert.False(dic.TryGetValue(7, out string value));
        Assert.Null(value);
        Assert.True(dic.TryGetValue(2, out value));
        Assert.Equal("b", value);
        Assert.True(dic.ContainsKey(3));
        Assert.False(dic.ContainsKey(7));
    }

    [Fact]
    public void ContainsValue_Matches_Null_Only_With_Null()
    {
        var dic = new VyxDictionary<int, string?>();
        dic.Add(1, "a");
        Assert.False(dic.ContainsValue(null));
        dic.Add(2, null);
        Assert.True(dic.ContainsValue(null));
        Assert.True(dic.ContainsValue("a"));
        Assert.False(dic.ContainsValue("b"));
    }

    [Fact]
    public void Clear_Empties_Both_The_Order_And_The_Lookup()
    {
        VyxDictionary<int, string> dic = ThreeOneTwo();
        dic.Clear();

        Assert.Null(dic.Begin());
        Assert.Equal(0, dic.Count);
        Assert.False(dic.ContainsKey(3));
        Assert.True(dic.Add(3, "c"));
    }

    [Fact]
    public void Comparer_Given_To_The_Constructor_Decides_Key_Equality()
    {
        var dic = new VyxDictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        dic.Add("Key", 1);
        Assert.False(dic.Add("KEY", 2));
        // The setter finds the entry through the comparer but also takes over the new spelling of
        // the key: the node that held "Key" now holds "kEy".
        dic["kEy"] = 3;
        Assert.Equal(3, dic["key"]);
        Assert.Equal("kEy", dic.Begin()!.Value.Key);
    }

    [Fact]
    public void Untyped_View_Converts_And_Snapshots_Keys()
    {
        IVyxDictionary view = ThreeOneTwo();
        // The keys are copied when asked for, so this collection still counts 3 after the fourth
        // entry is added.
        var keys = view.Keys;

        Assert.Equal(new object[] { 3, 1, 2 }, keys.Cast<object>());
        Assert.True(view.Add(4, "d"));
        Assert.Equal(3, keys.Count);
        Assert.Equal("d", view[4]);
        view[1] = "A";
        Assert.Equal("A", view[1]);
        Assert.Equal(4, view.Count);

        IVyxPair first = ((VyxDictionary<int, string>)view).Begin()!.Value;
        Assert.Equal(3, first.Key);
        Assert.Equal("c", first.Value);

        // Wrong types fail with a cast error instead of a missing-key answer. A null key for the
        // int key type fails the same way.
        Assert.Throws<InvalidCastException>(() => view["3"]);
        Assert.Throws<InvalidCastException>(() => view.Add(5, 5));
        Assert.Throws<InvalidCastException>(() => view.Add(null!, "x"));
        view.Clear();
        Assert.Equal(0, view.Count);
    }
}
