using System.Collections;
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public sealed class SchedulerTests : IDisposable
{
    private readonly FrameHost _host = LoggedHost.Start();
    private readonly CoroutineManager _manager;

    public SchedulerTests()
    {
        _manager = new GameObject("Root").AddComponent<CoroutineManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A task that records how many steps it made and runs until released.</summary>
    private sealed class Probe
    {
        public int Steps;
        public bool Release;
        public float SecondStepAt = -1;

        public IEnumerator Hold(object? firstWait = null)
        {
            Steps++;
            yield return firstWait;
            SecondStepAt = Time.time;
            while (!Release)
            {
                Steps++;
                yield return null;
            }
        }
    }

    private static IEnumerator Immediate()
    {
        yield break;
    }

    private (Probe Probe, CoroutineHandler Handler)[] Fill(int count)
    {
        return Enumerable.Range(0, count).Select(_ =>
        {
            var probe = new Probe();
            return (probe, _manager.StartCoroutineRequestInternal(probe.Hold()));
        }).ToArray();
    }

    [Fact]
    public void Ids_Start_At_One_And_Are_Used_Up_By_Tasks_That_End_At_Once()
    {
        Assert.Same(_manager, CoroutineManager.Instance);
        CoroutineHandler first = _manager.StartCoroutineRequestInternal(Immediate());
        CoroutineHandler second = _manager.StartCoroutineRequestInternal(new Probe().Hold());

        Assert.Equal(1, first.id);
        Assert.Equal(2, second.id);
        Assert.True(first.isFinish);
        Assert.Null(first.self);
        Assert.False(second.isFinish);
        Assert.Equal(1, _manager.Number);
    }

    [Fact]
    public void The_First_Step_Runs_Inside_The_Request_And_No_Frame_Is_Lost()
    {
        var probe = new Probe();
        _manager.StartCoroutineRequestInternal(probe.Hold());
        Assert.Equal(1, probe.Steps);

        _host.Step();
        Assert.Equal(2, probe.Steps);
        _host.Step();
        Assert.Equal(3, probe.Steps);
    }

    [Fact]
    public void The_Twenty_First_Task_Waits_Until_A_Slot_Frees_And_Begins_Its_Wait_Then()
    {
        var held = Fill(CoroutineManager.MaxNumber);
        var late = new Probe();
        CoroutineHandler lateHandler = _manager.StartCoroutineRequestInternal(late.Hold(new WaitForSeconds(0.5f)));

        Assert.Equal(20, _manager.Number);
        Assert.Equal(1, _manager.WaitingCount);
        Assert.Equal(1, late.Steps);
        Assert.Null(lateHandler.self);

        _host.StepFrames(30);
        Assert.Equal(1, _manager.WaitingCount);

        held[0].Probe.Release = true;
        _host.Step();
        Assert.True(held[0].Handler.isFinish);
        Assert.Equal(19, _manager.Number);
        Assert.Equal(1, _manager.WaitingCount);

        _host.Step();
        float startedAt = Time.time;
        Assert.Equal(20, _manager.Number);
        Assert.Equal(0, _manager.WaitingCount);
        Assert.NotNull(lateHandler.self);

        _host.StepSeconds(0.45f);
        Assert.Equal(-1, late.SecondStepAt);
        _host.StepSeconds(0.1f);
        Assert.InRange(late.SecondStepAt, startedAt + 0.5f, startedAt + 0.5f + (1.5f / 60f));
    }

    [Fact]
    public void Waiting_Tasks_Start_In_Request_Order_And_Front_Requests_Go_First()
    {
        var held = Fill(CoroutineManager.MaxNumber);
        var order = new List<string>();
        IEnumerator Named(string name)
        {
            yield return null;
            order.Add(name);
            yield return null;
        }

        _manager.StartCoroutineRequestInternal(Named("a"));
        _manager.StartCoroutineRequestInternal(Named("b"));
        _manager.StartCoroutineRequestInternal(Named("front"), front: true);
        _manager.StartCoroutineRequestInternal(Named("c"));

        foreach (var (probe, _) in held)
        {
            probe.Release = true;
        }

        _host.StepFrames(4);
        Assert.Equal(["front", "a", "b", "c"], order);
    }

    [Fact]
    public void Killing_Waiting_And_Started_Tasks_Stops_Them_And_Frees_The_Slot()
    {
        var held = Fill(CoroutineManager.MaxNumber);
        var waiting = new Probe();
        var next = new Probe();
        CoroutineHandler waitingHandler = _manager.StartCoroutineRequestInternal(waiting.Hold());
        CoroutineHandler nextHandler = _manager.StartCoroutineRequestInternal(next.Hold());

        _manager.KillCoroutine(waitingHandler.id);
        Assert.True(waitingHandler.isFinish);
        Assert.Equal(1, _manager.WaitingCount);

        int stepsAtKill = held[3].Probe.Steps;
        _manager.KillCoroutine(held[3].Handler.id);
        _manager.KillCoroutine(held[3].Handler.id);
        _manager.KillCoroutine(9999);
        Assert.Equal(19, _manager.Number);

        _host.StepFrames(5);
        Assert.Equal(stepsAtKill, held[3].Probe.Steps);
        Assert.Equal(1, waiting.Steps);
        Assert.NotNull(nextHandler.self);
        Assert.True(next.Steps > 1);
        Assert.Equal(20, _manager.Number);
    }

    [Fact]
    public void Waiting_Tasks_Start_One_At_A_Time_So_A_Routine_In_A_First_Wait_Cannot_Overfill_Or_Revive()
    {
        var running = Fill(CoroutineManager.MaxNumber);
        var late = new Probe();
        CoroutineHandler? doomed = null;
        CoroutineHandler? requested = null;

        // The first wait of this task is a routine: it runs at once when the task starts, requests a task of its own
        // and kills a task that is still waiting.
        IEnumerator FirstWait()
        {
            requested = _manager.StartCoroutineRequestInternal(late.Hold());
            _manager.KillCoroutine(doomed!.id);
            yield return null;
        }

        var nesting = new Probe();
        _manager.StartCoroutineRequestInternal(nesting.Hold(FirstWait()));
        var plain = new Probe();
        _manager.StartCoroutineRequestInternal(plain.Hold());
        var killed = new Probe();
        doomed = _manager.StartCoroutineRequestInternal(killed.Hold());
        Assert.Equal(3, _manager.WaitingCount);
        for (int i = 0; i < 3; i++)
        {
            _manager.KillCoroutine(running[i].Handler.id);
        }

        _host.Step();

        Assert.Equal(CoroutineManager.MaxNumber, _manager.Number);
        Assert.Equal(0, _manager.WaitingCount);
        Assert.False(requested!.isFinish);
        Assert.True(doomed.isFinish);
        _host.StepFrames(3);
        Assert.Equal(1, killed.Steps);
        Assert.True(plain.Steps > 1);

        // Every slot is given back when the tasks end: none is kept by the killed task.
        foreach (var probe in running.Select(r => r.Probe).Append(nesting).Append(plain).Append(late))
        {
            probe.Release = true;
        }

        _host.StepFrames(3);
        Assert.Equal(0, _manager.Number);
    }

    [Fact]
    public void Disposing_A_Handler_Stops_Its_Task()
    {
        var probe = new Probe();
        CoroutineHandler handler = _manager.StartCoroutineRequestInternal(probe.Hold());
        _host.Step();

        handler.Dispose();
        _host.StepFrames(3);

        Assert.Equal(2, probe.Steps);
        Assert.True(handler.isFinish);
        Assert.Equal(0, _manager.Number);
    }

    [Fact]
    public void A_Task_That_Throws_Later_Is_Logged_And_Gives_Up_Its_Slot()
    {
        var held = Fill(CoroutineManager.MaxNumber - 1);
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        CoroutineHandler failing = _manager.StartCoroutineRequestInternal(Throws());
        var waiting = new Probe();
        CoroutineHandler waitingHandler = _manager.StartCoroutineRequestInternal(waiting.Hold());
        Assert.Null(waitingHandler.self);

        _host.Step();
        Assert.True(failing.isFinish);
        Assert.Equal(1, _host.Log.Count(LogLevel.Exception));
        Assert.True(_host.Log.Contains("task failed", LogLevel.Exception));

        _host.Step();
        Assert.NotNull(waitingHandler.self);
        Assert.Equal(20, _manager.Number);
        GC.KeepAlive(held);
    }

    [Fact]
    public void An_Error_In_The_First_Step_Reaches_The_Requester()
    {
        IEnumerator ThrowsAtOnce()
        {
            throw new InvalidOperationException("first step");
#pragma warning disable CS0162
            yield break;
#pragma warning restore CS0162
        }

        Assert.Throws<InvalidOperationException>(() => _manager.StartCoroutineRequestInternal(ThrowsAtOnce()));
        Assert.Equal(2, _manager.StartCoroutineRequestInternal(Immediate()).id);
        Assert.Equal(0, _manager.Number);
    }

    [Fact]
    public void A_Group_Stops_Its_Tasks_Together()
    {
        using var group = new CoroutineGroup();
        var a = new Probe();
        var b = new Probe();
        CoroutineHandler ended = group.StartCoroutine(Immediate());
        CoroutineHandler ha = group.StartCoroutine(a.Hold());
        CoroutineHandler hb = group.StartCoroutine(b.Hold());
        Assert.True(ended.isFinish);
        Assert.Equal([ha, hb], group.GetAliveHandles());

        a.Release = true;
        _host.StepFrames(2);
        Assert.True(ha.isFinish);
        Assert.Equal([ha, hb], group.GetAliveHandles());

        int bSteps = b.Steps;
        group.StopAllCoroutine();
        _host.StepFrames(2);

        Assert.Empty(group.GetAliveHandles());
        Assert.True(hb.isFinish);
        Assert.Equal(bSteps, b.Steps);
        Assert.Equal(0, _manager.Number);
    }

    [Fact]
    public void A_Group_Drops_Ended_Tasks_When_It_Takes_A_New_One()
    {
        var group = new CoroutineGroup();
        var done = new Probe { Release = true };
        var live = new Probe();
        CoroutineHandler doneHandler = group.StartCoroutine(done.Hold());
        _host.StepFrames(2);
        Assert.True(doneHandler.isFinish);

        CoroutineHandler liveHandler = group.StartCoroutine(live.Hold());
        Assert.Equal([liveHandler], group.GetAliveHandles());

        group.StopCoroutine(liveHandler);
        Assert.Empty(group.GetAliveHandles());
        Assert.True(liveHandler.isFinish);

        var after = new Probe();
        group.StartCoroutine(after.Hold());
        group.Dispose();
        _host.StepFrames(2);
        Assert.Equal(1, after.Steps);
        Assert.Throws<ObjectDisposedException>(() => group.GetAliveHandles());
    }

    [Fact]
    public void KillAllCoroutine_Stops_Waiting_And_Started_Tasks()
    {
        var held = Fill(CoroutineManager.MaxNumber + 5);

        _manager.KillAllCoroutine();
        _host.StepFrames(2);

        Assert.Equal(0, _manager.Number);
        Assert.Equal(0, _manager.WaitingCount);
        Assert.All(held, h => Assert.True(h.Handler.isFinish));
        Assert.All(held, h => Assert.Equal(1, h.Probe.Steps));
    }

    [Fact]
    public void Yielders_Share_Wait_Objects_While_Enabled()
    {
        int counter = Yielders.InternalCounter;
        WaitForSeconds half = Yielders.GetWaitForSeconds(0.5f);

        Assert.Same(half, Yielders.GetWaitForSeconds(0.5f));
        Assert.Same(half, Yielders.GetWaitForSeconds(0.500005f));
        Assert.NotSame(half, Yielders.GetWaitForSeconds(0.6f));
        Assert.Same(Yielders.EndOfFrame, Yielders.EndOfFrame);
        Assert.Same(Yielders.FixedUpdate, Yielders.FixedUpdate);
        Assert.Equal(counter + 8, Yielders.InternalCounter);

        Yielders.Enabled = false;
        try
        {
            Assert.NotSame(Yielders.GetWaitForSeconds(0.5f), Yielders.GetWaitForSeconds(0.5f));
            Assert.NotSame(Yielders.EndOfFrame, Yielders.EndOfFrame);
            Assert.Equal(counter + 12, Yielders.InternalCounter);
        }
        finally
        {
            Yielders.Enabled = true;
        }
    }

    [Theory]
    [InlineData(0.5f, 0.50001f, true)]
    [InlineData(0.5f, 0.49999f, true)]
    [InlineData(3f, 3.00001f, true)]
    [InlineData(0.5f, 0.50002f, false)]
    [InlineData(0.25f, 0.2500101f, false)]
    [InlineData(100f, 100.00002f, false)]
    public void Waits_Within_A_Hundred_Thousandth_Of_A_Second_Share_One_Object(float first, float second, bool shared)
    {
        Yielders.ClearWaitForSeconds();
        try
        {
            WaitForSeconds cached = Yielders.GetWaitForSeconds(first);

            Assert.Equal(shared, ReferenceEquals(cached, Yielders.GetWaitForSeconds(second)));
        }
        finally
        {
            Yielders.ClearWaitForSeconds();
        }
    }
}
