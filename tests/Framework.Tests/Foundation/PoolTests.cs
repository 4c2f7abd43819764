/*
 * Checks the static pools for lists, dictionaries, hash sets and objects by pushing instances and
 * looking at what the next pop returns. Identity checks prove reuse, and capacities show whether a
 * container kept its room or was newly made. Since pooled instances outlive a test, the element
 * types are chosen so that no test finds another's leftovers in the pool it uses.
 */
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class PoolTests
{
    // Each test pools its own element type: the pools are process-wide per type.
    private sealed class ReuseItem;

    private sealed class LeastItem;

    private sealed class EmptyItem;

    private sealed class SetItem;

    /// <summary>
    /// Counts the pool's calls, so a test can tell a reused object from a new one.
    /// </summary>
    private sealed class Poolable : IPool
    {
        public int Revived;
        public int Disposed;

        public void Revive() => Revived++;

        public void Dispose() => Disposed++;
    }

    [Fact]
    public void Pushed_List_Comes_Back_Empty_With_Its_Room_Newest_First()
    {
        var older = new List<ReuseItem>(40) { new() };
        var newer = new List<ReuseItem>(64) { new(), new() };
        ListPool<ReuseItem>.Push(older);
        ListPool<ReuseItem>.Push(newer);

        // The requested size does not enlarge a pooled list: the newest comes back with its own
        // 64, not 1000.
        List<ReuseItem> first = ListPool<ReuseItem>.Pop(1000);
        List<ReuseItem> second = ListPool<ReuseItem>.Pop();

        Assert.Same(newer, first);
        Assert.Empty(first);
        Assert.Equal(64, first.Capacity);
        Assert.Same(older, second);
        Assert.Equal(40, second.Capacity);
    }

    [Fact]
    public void PopLeast_Takes_The_Newest_List_With_Enough_Room_And_Leaves_The_Rest()
    {
        var room8 = new List<LeastItem>(8);
        var room64 = new List<LeastItem>(64);
        var room32 = new List<LeastItem>(32);
        ListPool<LeastItem>.Push(room8);
        ListPool<LeastItem>.Push(room64);
        ListPool<LeastItem>.Push(room32);

        // Searched from the newest: 32 is enough for 16 and is taken although 64 also fits. For 40
        // the 64 is taken, and for 100 only the 8 is left, so a new list is made and the 8 stays
        // pooled.
        Assert.Same(room32, ListPool<LeastItem>.PopLeast(16));
        Assert.Same(room64, ListPool<LeastItem>.PopLeast(40));
        List<LeastItem> fresh = ListPool<LeastItem>.PopLeast(100);
        Assert.Equal(100, fresh.Capacity);
        Assert.Equal(1, ListPool<LeastItem>.PooledCount);
        Assert.Same(room8, ListPool<LeastItem>.Pop());
    }

    [Fact]
    public void Empty_Pools_Make_New_Containers()
    {
        List<EmptyItem> list = ListPool<EmptyItem>.Pop();
        Dictionary<EmptyItem, int> dic = DictionaryPool<EmptyItem, int>.Pop();
        HashSet<SetItem> set = HashSetPool<SetItem>.Pop(500);

        Assert.Equal(16, list.Capacity);
        // EnsureCapacity(0) reports the present capacity without growing it. A range is used
        // because Dictionary rounds a requested size up to a prime, such as 17 for 16.
        Assert.InRange(dic.EnsureCapacity(0), 16, 31);
        // The 500 asked for is not reserved: a new set starts without any room.
        Assert.Equal(0, set.EnsureCapacity(0));
    }

    [Fact]
    public void Dictionary_Pool_Empties_On_Push_And_Ignores_Null()
    {
        var dic = new Dictionary<ReuseItem, string> { [new ReuseItem()] = "a" };
        DictionaryPool<ReuseItem, string>.Push(dic);
        // Taken after the push, so the comparison below isolates the effect of pushing null.
        int pooled = DictionaryPool<ReuseItem, string>.PooledCount;

        DictionaryPool<ReuseItem, string>.Push(null);

        Assert.Equal(pooled, DictionaryPool<ReuseItem, string>.PooledCount);
        Dictionary<ReuseItem, string> again = DictionaryPool<ReuseItem, string>.Pop();
        Assert.Same(dic, again);
        Assert.Empty(again);
    }

    [Fact]
    public void Hash_Set_Pool_Reuses_Emptied_Sets()
    {
        var set = new HashSet<SetItem> { new() };
        HashSetPool<SetItem>.Push(set);

        HashSet<SetItem> again = HashSetPool<SetItem>.Pop();

        Assert.Same(set, again);
        Assert.Empty(again);
    }

    [Fact]
    public void Object_Pool_Disposes_On_Push_And_Revives_Only_Reused_Objects()
    {
        Poolable fresh = ObjectPool<Poolable>.Pop();
        Assert.Equal(0, fresh.Revived);

        // Dispose here marks the return to the pool, not the end of the object's life; the same
        // instance is handed out again.
        ObjectPool<Poolable>.Push(fresh);
        Assert.Equal(1, fresh.Disposed);

        Poolable reused = ObjectPool<Poolable>.Pop();
        Assert.Same(fresh, reused);
        // One push and one reuse give one call each; the first pop made a new object and revived
        // nothing.
        Assert.Equal(1, reused.Revived);
        Assert.Equal(1, reused.Disposed);
    }
}
