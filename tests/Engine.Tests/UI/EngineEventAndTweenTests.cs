/*
 * Checks how events call, store and copy their listeners, and how tweens move values over stepped
 * frames. xUnit builds a new instance of the class for each test, so the field initializer starts
 * a fresh FrameHost and Dispose ends it. Event tests call Invoke directly and need no frame. Tween
 * tests advance time only through the host's Step calls, so the expected values follow from the
 * number of frames times their length.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class EngineEventAndTweenTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Stored_Listeners_Run_Before_Runtime_Ones_And_Survive_Remove_All_Listeners()
    {
        var go = new GameObject("B", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var target = go.AddComponent<Target>();
        // The stored listener is bound by object and method name with a fixed argument, so
        // "stored" reaches Hit although the click itself carries no text.
        button.onClick.AddPersistentListener(target, nameof(Target.Hit), "stored");
        button.onClick.AddListener(() => target.Calls.Add("runtime1"));
        button.onClick.AddListener(() => target.Calls.Add("runtime2"));

        button.onClick.Invoke();
        Assert.Equal(["stored", "runtime1", "runtime2"], target.Calls);

        button.onClick.RemoveAllListeners();
        target.Calls.Clear();
        button.onClick.Invoke();
        Assert.Equal(["stored"], target.Calls);
    }

    [Fact]
    public void A_Throwing_Listener_Is_Logged_And_Skips_The_Later_Ones()
    {
        var ev = new Slider.SliderEvent();
        var seen = new List<float>();
        ev.AddListener(v => throw new InvalidOperationException("boom"));
        ev.AddListener(seen.Add);

        // The exception must not reach this call; it ends up in the host's log, and the second
        // listener, which would have added 0.5, is not run.
        ev.Invoke(0.5f);

        Assert.Empty(seen);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Copy_Gets_Its_Own_Event_With_Stored_Listeners_Re_Linked_And_No_Runtime_Ones()
    {
        var go = new GameObject("B", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var target = go.AddComponent<Target>();
        button.onClick.AddPersistentListener(target, nameof(Target.Hit), "stored");
        // The two runtime listeners add different amounts, so the total tells who ran: 100 means
        // only the copy's own listener, while 101 would mean the first button's listener came
        // along.
        int runtime = 0;
        button.onClick.AddListener(() => runtime++);

        var copy = Object.Instantiate(go);
        var copyButton = copy.GetComponent<Button>()!;
        var copyTarget = copy.GetComponent<Target>()!;
        Assert.NotSame(button.onClick, copyButton.onClick);
        copyButton.onClick.AddListener(() => runtime += 100);

        copyButton.onClick.Invoke();
        Assert.Equal(100, runtime);
        Assert.Equal(["stored"], copyTarget.Calls);
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void A_Tween_Eases_Out_By_Default_Completes_And_Kill_Skips_The_Completion()
    {
        float value = 0f;
        int completed = 0, updates = 0;
        var t = Tween.To(() => value, v => value = v, 10f, 1f).OnUpdate(() => updates++).OnComplete(() => completed++);
        _host.StepFrames(5, 0.1f);
        // Five frames of 0.1 s are half the duration, and the quadratic ease-out gives 1 - 0.5 *
        // 0.5 = 0.75 of the way, so 7.5 and not the linear 5.
        Assert.Equal(10f * (1f - (0.5f * 0.5f)), value, 3);
        Assert.True(t.IsPlaying());
        _host.StepFrames(5, 0.1f);
        Assert.Equal(10f, value, 4);
        Assert.Equal(1, completed);
        Assert.Equal(10, updates);
        Assert.False(t.IsPlaying());

        // Starts from the 10 left by the first tween, so a quarter of a linear run to 0 gives 7.5.
        // The ten frames after Kill would be enough to finish it, yet the value and the completion
        // count stay put.
        var k = Tween.To(() => value, v => value = v, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        _host.Step(0.25f);
        k.Kill();
        _host.StepFrames(10, 0.1f);
        Assert.Equal(7.5f, value, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tweens_Of_A_Destroyed_Target_Stop_Silently_And_Unscaled_Ones_Run_While_Time_Stands_Still()
    {
        var canvas = OverlayCanvas();
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var called = false;
        group.DOFade(0f, 1f).OnComplete(() => called = true);
        var rt = Rect("R", canvas.transform, Vector2.one);
        var move = rt.DOAnchorPosX(100f, 1f).SetUpdate(true).SetEase(Ease.Linear);
        // The fade runs on scaled time and stays at alpha 1, while SetUpdate(true) lets the move
        // reach 50 after half a second.
        Time.timeScale = 0f;
        _host.StepFrames(5, 0.1f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(50f, rt.anchoredPosition.x, 3);

        Object.DestroyImmediate(canvas.gameObject);
        // Time must run again here, or the fade would stay unfinished merely because time is
        // stopped. Twenty frames make 2 s, longer than either tween.
        Time.timeScale = 1f;
        _host.StepFrames(20, 0.1f);
        Assert.False(called);
        Assert.False(move.IsPlaying());
        Assert.Equal(0, Tweens.TotalPlaying);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 0f)]
    [InlineData(RotateMode.FastBeyond360, 180f)]
    public void A_Rotation_Tween_Goes_The_Shortest_Way_Or_Through_The_Angles_As_Given(RotateMode mode, float zAtHalf)
    {
        var t = new GameObject("T").transform;
        // A turn to 360° ends where it began, so the shortest way is no movement and z stays 0;
        // taking the angles as given passes 180 at half time.
        t.DOLocalRotate(new Vector3(0, 0, 360f), 1f, mode).SetEase(Ease.Linear);
        _host.StepFrames(5, 0.1f);
        Assert.Equal(zAtHalf, t.localEulerAngles.z, 1);
    }

    private sealed class Target : Behaviour
    {
        public List<string> Calls = new();

        public void Hit(string tag) => Calls.Add(tag);
    }
}
