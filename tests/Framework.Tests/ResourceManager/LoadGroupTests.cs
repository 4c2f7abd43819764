/*
 * Tests the Loader, a named group that tracks many handles, reports their progress and sizes, and
 * calls back once they are complete. A group gains handles through its own Load calls, or by
 * recording those requested from the manager between BeginRecord and EndRecord. Live groups are
 * registered in the manager's loaders, which is how downloaded bytes reach them and how their
 * finish callbacks come to run during frames. Disposing a group takes it out of that list.
 */
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class LoadGroupTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// a_ab, b_ab and c_ab are local and load without a download; far_ab and its dependency dep_ab
    /// are both missing, so a test controls when they arrive.
    /// </summary>
    private static ContentKit Pics() => new ContentKit()
        .Templates("a_ab", Placement.Local, "assets/a/one.prefab")
        .Templates("b_ab", Placement.Local, "assets/b/two.prefab")
        .Templates("c_ab", Placement.Local, "assets/c/three.prefab")
        .Templates("far_ab", Placement.Missing, "assets/far/four.prefab")
        .Templates("dep_ab", Placement.Missing, "assets/dep/base.prefab")
        .Depends("far_ab", "dep_ab");

    [Fact]
    public void An_Empty_Group_Is_Complete_And_Finishes_At_Once()
    {
        _world.Start(Pics());
        var group = new Loader("empty");
        bool finished = false;

        // There is nothing to wait for, so the callback runs inside OnFinish without any frame,
        // and progress is 1 rather than a division by zero.
        group.OnFinish(() => finished = true);

        Assert.True(finished);
        Assert.Equal(1.0, group.GetProgress());
        Assert.Equal((0, 0), (group.GetFinishedCount(), group.GetTotalCount()));
        group.Dispose();
    }

    [Fact]
    public void Progress_Rises_As_Handles_Arrive_And_The_Callback_Runs_Once_When_All_Are_Ready()
    {
        var manager = _world.Start(Pics());
        var warm = manager.AsyncLoadAsset("one.prefab");
        // one.prefab is loaded before the group exists, so the group's own handle for it is ready
        // at once and progress starts at 1 of 3.
        Assert.True(_world.Until(warm.Ready));
        var group = new Loader("page");
        int finished = 0;

        group.Load("one.prefab");
        group.Load("two.prefab");
        group.Load("three.prefab");
        group.OnFinish(() => finished++);

        Assert.Equal(1.0 / 3, group.GetProgress(), 6);
        Assert.Equal(0, finished);
        Assert.True(_world.Until(() => finished == 1));
        Assert.Equal(1.0, group.GetProgress());
        // Extra frames show that a completed group does not call back again.
        _world.Frames(2);
        Assert.Equal(1, finished);
        Assert.False(_world.Logged("Not Ready"));
        group.Dispose();
    }

    [Fact]
    public void Disposed_Handles_Count_As_Finished_And_Unloaded_Ones_Leave_The_Total()
    {
        var manager = _world.Start(Pics(), drive: false);
        var group = new Loader("page");
        var one = group.Load("one.prefab");
        var two = group.Load("two.prefab");
        group.Load("three.prefab");

        // A disposed handle will never deliver, so it counts as finished and stays in the total: 1
        // of 3. UnLoad removes the handle from the group altogether: 1 of 2.
        one.Dispose();
        Assert.Equal((1, 3), (group.GetFinishedCount(), group.GetTotalCount()));
        group.UnLoad(two);
        Assert.Equal((1, 2), (group.GetFinishedCount(), group.GetTotalCount()));
        group.Dispose();
    }

    [Fact]
    public void Missing_Dependencies_Count_Until_Their_Bundles_Open()
    {
        var kit = Pics();
        var manager = _world.Start(kit);
        var group = new Loader("far");
        bool finished = false;

        var handle = group.Load("four.prefab");
        group.OnFinish(() => finished = true);

        // One handle gives a total of 2, because the missing dependency is counted beside it.
        Assert.Equal(2, group.GetTotalCount());
        Assert.Equal(kit.Meta("far_ab").len + kit.Meta("dep_ab").len, group.GetDownSize());
        // GetSize covers the bundle of the requested asset, while GetDownSize above adds the
        // missing dependency.
        Assert.Equal(kit.Meta("far_ab").len, group.GetSize());
        kit.Deliver("dep_ab");
        _world.Downloads.Finish("dep_ab");
        // Frames let dep_ab open. Its bytes move from the pending size to the finished size, but
        // the group still waits for far_ab.
        _world.Frames(3);

        Assert.False(finished);
        Assert.Equal(kit.Meta("dep_ab").len, group.GetFinishedSize());
        Assert.Equal(kit.Meta("far_ab").len, group.GetDownSize());
        kit.Deliver("far_ab");
        _world.Downloads.Finish("far_ab");
        Assert.True(_world.Until(() => finished));
        Assert.True(handle.Ready());
        group.Dispose();
    }

    [Fact]
    public void Url_And_Missing_Name_Handles_Do_Not_Break_A_Recording_Group()
    {
        var manager = _world.Start(Pics());
        var group = new Loader("rec");
        // While recording, the group also collects handles requested directly from the manager,
        // not just its own Load calls.
        group.BeginRecord(true);
        bool finished = false;

        var url = manager.AsyncLoadAsset("http://127.0.0.1:1/a.png", LoadType.Sprite, null, null);
        var missing = manager.AsyncLoadAsset("nothing.prefab");
        manager.AsyncLoadAsset("one.prefab");
        manager.AsyncLoadAsset("one.prefab");

        // A missing name's handle is made and called back before anything is announced, so it is not recorded.
        Assert.Equal(new[] { "http://127.0.0.1:1/a.png", "assets/a/one.prefab" }, group.GetResources());
        // The url adds no size, and a_ab is counted once although two handles ask for it.
        Assert.Equal(0, group.GetSize() - _world.Manager.manifest!.GetSize("a_ab"));
        Assert.Equal(1, manager.PendingCount("http://127.0.0.1:1/a.png"));
        group.EndRecord();
        manager.AsyncLoadAsset("two.prefab");
        // The three are the url and both one.prefab handles: GetResources lists a path once, while
        // the total counts handles. two.prefab came after EndRecord and is left out.
        Assert.Equal(3, group.GetTotalCount());
        // No download will complete this url in the test, so its handle is disposed; it then
        // counts as finished and the group can complete.
        url.Dispose();
        group.OnFinish(() => finished = true);
        Assert.True(_world.Until(() => finished));
        Assert.True(missing.Ready());
        group.Dispose();
    }

    [Fact]
    public void Load_Group_By_Pattern_Requests_Every_Matching_Name()
    {
        var manager = _world.Start(Pics());
        var group = new Loader("all");

        var handles = group.LoadGroup("e.prefab");
        var none = group.LoadGroup(".nothing");

        // "e.prefab" matches one, three and base but not two or four. base.prefab is included
        // although its bundle is still missing, so the pattern goes by listed names, not by
        // present files.
        Assert.Equal(new[] { "one.prefab", "three.prefab", "base.prefab" }, handles.Select(h => h.GetName()));
        Assert.Empty(none);
        Assert.Equal(3, group.GetTotalCount());
        group.Dispose();
    }

    [Fact]
    public void Misuse_Is_Refused_With_The_Group_Messages()
    {
        _world.Start(Pics());
        var group = new Loader("bad");

        Assert.Equal("Not BeginRecord Yet", Assert.Throws<Exception>(group.EndRecord).Message);
        Assert.Equal("can not call GetResource without beginrecord", Assert.Throws<Exception>(() => group.GetResources()).Message);
        group.BeginRecord(false);
        Assert.Equal("BeginRecord Already", Assert.Throws<Exception>(() => group.BeginRecord(false)).Message);
        // Dispose is refused while a recording is open and leaves the group usable: EndRecord
        // below still succeeds, and so does the later Dispose.
        Assert.Equal("Lack Of EndRecord", Assert.Throws<Exception>(group.Dispose).Message);
        group.EndRecord();
        // The name resolves to four.prefab, whose bundle is missing, so the first callback stays
        // pending when the second one is offered.
        group.Load("far.prefab".Replace("far", "four", StringComparison.Ordinal));
        group.OnFinish(() => { });
        Assert.Equal("Can not OnFinish twices", Assert.Throws<Exception>(() => group.OnFinish(() => { })).Message);
        group.Dispose();
        Assert.DoesNotContain(group, _world.Manager.loaders!);
    }

    [Fact]
    public async Task Download_Bytes_Of_Every_Worker_Reach_Every_Group_Until_Cleared()
    {
        var manager = _world.Start(Pics());
        var group = new Loader("bytes");

        // Four workers add 1000 × 16 bytes each, 64000 in total. A lost update between threads
        // would leave the sum short.
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                manager.SetDownSize(16);
            }
        })).ToArray();
        await Task.WhenAll(workers);

        Assert.Equal(64000, group.GetDownLoadingSize());
        group.ClearDownLoadingSize();
        Assert.Equal(0, group.GetDownLoadingSize());
        group.Dispose();
    }

    [Fact]
    public void A_Group_That_Unregisters_During_The_Finish_Check_Leaves_The_Pass_Intact()
    {
        _world.Start(Pics());
        var first = new Loader("first");
        var second = new Loader("second");
        bool secondDone = false;
        // first is still empty, so this callback runs immediately; the group then stays registered
        // as a bystander during the later checks.
        first.OnFinish(() => { });
        first.BeginRecord(false);
        first.EndRecord();

        var third = new Loader("third");
        third.Load("one.prefab");
        // Disposing inside its own callback removes third from the manager's list while finish
        // checks are under way; second must still get its turn.
        third.OnFinish(() => third.Dispose());
        second.Load("two.prefab");
        second.OnFinish(() => secondDone = true);

        Assert.True(_world.Until(() => secondDone));
        Assert.DoesNotContain(third, _world.Manager.loaders!);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void A_Finish_Callback_That_Throws_Runs_Once_And_Other_Groups_Still_Finish()
    {
        _world.Start(Pics());
        var failing = new Loader("failing");
        var other = new Loader("other");
        int failingCalls = 0, otherCalls = 0;
        failing.Load("one.prefab");
        other.Load("two.prefab");
        failing.OnFinish(() =>
        {
            failingCalls++;
            throw new InvalidOperationException("page broke");
        });
        other.OnFinish(() => otherCalls++);

        Assert.True(_world.Until(() => otherCalls == 1));
        // More frames show that the callback that threw is not retried; its exception is logged
        // instead of stopping the other group.
        _world.Frames(5);

        Assert.Equal((1, 1), (failingCalls, otherCalls));
        Assert.True(_world.Logged("page broke"));
        failing.Dispose();
        other.Dispose();
    }
}
