/*
 * Checks in which frame coroutines start, resume and stop. Routines are started on a Runner, the
 * host steps whole frames, and each routine notes Time.frameCount or bumps a counter that is
 * compared at the end. Frame numbers are exact, so the number of steps between two actions is part
 * of each expectation.
 */
using System.Collections;

namespace Engine.Tests.Loop;

public sealed class RoutineTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly List<(string Event, int Frame)> _events = new();

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Lets a test run code inside the frame's Update, such as starting a routine there instead
        /// of between frames.
        /// </summary>
        public Action? EveryUpdate;

        protected override void Update() => EveryUpdate?.Invoke();
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Wait = true;

        public override bool keepWaiting => Wait;
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment at which the operation completes.
        /// </summary>
        public void Finish() => SetDone();
    }

    private Runner NewRunner() => new GameObject("runner").AddComponent<Runner>();

    private IEnumerator Yielding(object? wait, string label)
    {
        _events.Add(("start " + label, Time.frameCount));
        yield return wait;
        _events.Add(("resume " + label, Time.frameCount));
    }

    public static TheoryData<string, int> WaitCases => new()
    {
        // label, frames after the start frame at which the routine resumes (60 fps, time scale 0.5 for seconds)
        { "null", 1 },
        { "seconds", 7 },
        { "realtime", 4 },
        { "endofframe", 0 },
        { "fixed", 2 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_Wait_Value_Resumes_In_Its_Frame(string label, int framesLater)
    {
        var runner = NewRunner();
        // Takes the runner through a first frame at normal speed before the time scale is changed.
        _host.Step();
        Time.timeScale = 0.5f;
        object? wait = label switch
        {
            "null" => null,
            // 0.055 s of scaled time at half speed is 0.11 s of frames; values sit between frames so rounding cannot flip them.
            "seconds" => new WaitForSeconds(0.055f),
            "realtime" => new WaitForSecondsRealtime(0.06f),
            "endofframe" => new WaitForEndOfFrame(),
            "fixed" => new WaitForFixedUpdate(),
            _ => throw new ArgumentOutOfRangeException(nameof(label)),
        };

        int startFrame = -1;
        runner.EveryUpdate = () =>
        {
            // Update runs every frame, so this guard makes sure that only one routine is started
            // and its frame kept.
            if (startFrame < 0)
            {
                startFrame = Time.frameCount;
                runner.StartCoroutine(Yielding(wait, label));
            }
        };

        // Twelve frames outlast the longest case, which resumes 7 frames after the start.
        _host.StepFrames(12);

        Assert.Equal(("start " + label, startFrame), _events[0]);
        Assert.Equal(("resume " + label, startFrame + framesLater), _events[1]);
    }

    [Fact]
    public void First_Step_Runs_Inside_Start_And_A_Routine_Never_Advances_Twice_In_A_Frame()
    {
        var runner = NewRunner();
        var steps = new List<int>();
        IEnumerator Counting()
        {
            while (true)
            {
                steps.Add(Time.frameCount);
                yield return null;
            }
        }

        runner.StartCoroutine(Counting());
        // No frame has been stepped yet, so the 0 shows that the body ran up to its first yield
        // within StartCoroutine itself.
        Assert.Equal([0], steps);
        _host.StepFrames(3);
        Assert.Equal([0, 1, 2, 3], steps);
    }

    [Fact]
    public void Custom_Waits_Async_Operations_And_Nested_Routines_Resume_After_They_End()
    {
        var runner = NewRunner();
        var flag = new Flag();
        var op = new ManualOperation();
        var log = new List<string>();

        IEnumerator Child()
        {
            log.Add("child " + Time.frameCount);
            yield return null;
            log.Add("child end " + Time.frameCount);
        }

        IEnumerator Parent()
        {
            // The flag is cleared after frame 2, so the wait ends in frame 3. The operation
            // finishes after frame 4 and is noticed in frame 5, where the child also starts at
            // once. The child ends in frame 6 and the parent goes on in frame 7.
            yield return flag;
            log.Add("flag " + Time.frameCount);
            yield return op;
            log.Add("op " + Time.frameCount);
            yield return Child();
            log.Add("after child " + Time.frameCount);
        }

        runner.StartCoroutine(Parent());
        _host.StepFrames(2);
        flag.Wait = false;
        _host.StepFrames(2);
        op.Finish();
        _host.StepFrames(4);

        Assert.Equal(["flag 3", "op 5", "child 5", "child end 6", "after child 7"], log);
    }

    [Fact]
    public void Stop_By_Handle_Stop_All_And_Exceptions_End_Only_That_Routine()
    {
        var runner = NewRunner();
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        IEnumerator Tick(string name, bool throwAtTwo)
        {
            while (true)
            {
                ticks[name]++;
                // The first tick happens inside StartCoroutine, so the fault comes in the first
                // stepped frame, while a and c have yet to run on.
                if (throwAtTwo && ticks[name] == 2)
                {
                    throw new InvalidOperationException("routine fault");
                }

                yield return null;
            }
        }

        var a = runner.StartCoroutine(Tick("a", false));
        runner.StartCoroutine(Tick("b", true));
        runner.StartCoroutine(Tick("c", false));
        _host.StepFrames(3);
        Assert.Equal(2, ticks["b"]);
        // One tick at the start plus one for each of three frames; the fault in b did not hold up
        // c.
        Assert.Equal(4, ticks["c"]);
        Assert.True(_host.Log.Contains("routine fault", LogLevel.Exception));

        runner.StopCoroutine(a);
        // The handle reads as done right after the stop, before another frame is stepped.
        Assert.True(a.isDone);
        _host.StepFrames(2);
        Assert.Equal(4, ticks["a"]);
        Assert.Equal(6, ticks["c"]);

        runner.StopAllCoroutines();
        _host.StepFrames(2);
        Assert.Equal(6, ticks["c"]);
    }

    [Fact]
    public void A_Routine_Stopping_Itself_Ends_When_Its_Step_Returns_And_Deactivation_Ends_Routines()
    {
        var runner = NewRunner();
        Coroutine? self = null;
        int after = 0;
        IEnumerator StopsSelf()
        {
            // This yield is needed: self is assigned only when StartCoroutine returns, so it is
            // still null during the first step.
            yield return null;
            runner.StopCoroutine(self);
            // Stopping does not cut the current step short, so this line still runs; the increment
            // after the next yield is never reached.
            after++;
            yield return null;
            after++;
        }

        self = runner.StartCoroutine(StopsSelf());
        _host.StepFrames(3);
        Assert.Equal(1, after);

        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        runner.StartCoroutine(Forever());
        // The only tick came from StartCoroutine. Switching the object off ends the routine, and
        // switching it on again does not bring it back, so the count stays at 1.
        runner.gameObject.SetActive(false);
        runner.gameObject.SetActive(true);
        _host.StepFrames(2);
        Assert.Equal(1, ticks);
    }
}
