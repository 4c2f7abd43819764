/*
 * Drives a small state machine, written as JSON, through conditions, triggers, exit times and
 * direct jumps, then checks the name hash and the curves, which need no animator. Make builds an
 * animator from the shared document, and a test moves it either by calling Update with a number of
 * seconds or by stepping the frame host. A parameter is set before the step that should react to
 * it, since the transition starts in the update that follows.
 */
namespace Engine.Tests.Animation;

/// <summary>The animator's parameters, conditional transitions, blending, jumps and stepping in the frame, and the curve's Hermite segments.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The lengths turn seconds into normalized time: half a second is 0.25 of idle but all of run.
    /// Run has no transition of its own, so apart from the jump trigger nothing leaves it, and the
    /// tests use it as a resting place. Changing a length, duration or threshold here shifts the
    /// numbers asserted below.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "idle2run", "type": "Int" }, { "name": "jump", "type": "Trigger" } ],
          "defaultState": "idle",
          "states": [
            { "name": "idle", "length": 2, "loop": true },
            { "name": "walk", "length": 1, "loop": true },
            { "name": "run", "length": 0.5, "loop": true },
            { "name": "jump", "length": 1 }
          ],
          "transitions": [
            { "from": "idle", "to": "walk", "duration": 0.2, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 1 } ] },
            { "from": "walk", "to": "run", "duration": 0.2, "conditions": [ { "parameter": "idle2run", "mode": "Greater", "threshold": 1 } ] },
            { "from": "walk", "to": "idle", "duration": 0, "conditions": [ { "parameter": "idle2run", "mode": "Less", "threshold": 1 } ] },
            { "from": "Any", "to": "jump", "duration": 0, "conditions": [ { "parameter": "jump", "mode": "If" } ] },
            { "from": "jump", "to": "idle", "duration": 0, "exitTime": 1 }
          ]
        }
        """;

    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    private static Animator Make()
    {
        var animator = new GameObject("Avatar").AddComponent<Animator>();
        animator.runtimeAnimatorController = RuntimeAnimatorController.FromJson(Controller);
        return animator;
    }

    /// <summary>
    /// The update that starts the transition does not advance the next state: walk stands at 0.1
    /// after the second step, not 0.2. The third step brings the blend to its 0.2 seconds, walk
    /// becomes current, and the next state's hash reads 0 again.
    /// </summary>
    [Fact]
    public void A_Condition_Starts_A_Transition_That_Blends_For_Its_Duration_Then_Changes_State()
    {
        var a = Make();
        a.Update(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);

        a.SetInteger("idle2run", 1);
        a.Update(0.1f); // starts the transition
        Assert.True(a.IsInTransition(0));
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("walk"));
        Assert.Equal(0.1f, a.GetNextAnimatorStateInfo(0).normalizedTime, 5);
        a.Update(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(Animator.StringToHash("walk"), a.GetCurrentAnimatorStateInfo(0).shortNameHash);
        Assert.Equal(0, a.GetNextAnimatorStateInfo(0).shortNameHash);

        // The value 2 passes walk's "Greater than 1" condition. The 0.01 step starts the blend and
        // the 0.2 step completes it. The state answers to its name with the layer in front as well
        // as to the short one.
        a.SetInteger("idle2run", 2);
        a.Update(0.01f);
        a.Update(0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.run"));
        a.SetInteger("idle2run", 0); // no transition from run back to idle
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("run"));
    }

    /// <summary>
    /// The transition into jump has no duration, so one update completes it. Jump lasts 1 second:
    /// the 0.5 step leaves it short of its exit time, and the further 0.6 carries it past.
    /// </summary>
    [Fact]
    public void A_Trigger_Is_Used_Up_And_An_Exit_Time_Waits_For_The_State_To_End()
    {
        var a = Make();
        a.SetTrigger("jump");
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        a.Update(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("jump")); // the trigger is spent, and the exit time not reached
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Play_Jumps_At_Once_And_Animators_Step_In_The_Frame()
    {
        var a = Make();
        a.Play("run"); // nothing leaves run
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("run"));
        // A quarter of a second is half of run's 0.5 second length. The same step with the
        // animator disabled must leave that 0.5 unchanged.
        _host.Step(0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.enabled = false;
        _host.Step(0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.enabled = true;
        a.Play("walk"); // walk goes back to idle at once while idle2run is 0
        _host.Step(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    /// <summary>
    /// A wrong name must appear in the message, so the caller can find it. The refused documents
    /// are one with no states, one whose transition leads to an undeclared state, and one that does
    /// not parse.
    /// </summary>
    [Fact]
    public void Unknown_Names_And_Bad_Documents_Are_Refused_With_Clear_Errors()
    {
        var a = Make();
        Assert.Contains("swim", Assert.Throws<ArgumentException>(() => a.Play("swim")).Message);
        Assert.Contains("speed", Assert.Throws<ArgumentException>(() => a.SetInteger("speed", 1)).Message);
        Assert.Throws<ArgumentException>(() => a.SetFloat("idle2run", 1f)); // wrong kind
        Assert.Throws<FormatException>(() => RuntimeAnimatorController.FromJson("{\"states\":[]}"));
        Assert.Throws<FormatException>(() => RuntimeAnimatorController.FromJson("{\"states\":[{\"name\":\"a\"}],\"transitions\":[{\"from\":\"a\",\"to\":\"b\"}]}"));
        Assert.Throws<FormatException>(() => RuntimeAnimatorController.FromJson("not json"));
    }

    /// <summary>
    /// The hash is a signed int, so a checksum with its top bit set comes out negative; the
    /// unchecked casts write such values in their usual hex form.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", unchecked((int)0xE8B7BE43u))]
    [InlineData("123456789", unchecked((int)0xCBF43926u))]
    public void StringToHash_Is_The_Crc32_Of_The_Name(string name, int expected)
        => Assert.Equal(expected, Animator.StringToHash(name));

    /// <summary>
    /// At 0.25 the sum is 3 × 0.0625 − 2 × 0.015625 = 0.15625. Times before the first key or after
    /// the last return that key's value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // 3t² - 2t³
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void An_Ease_Curve_Follows_The_Hermite_Basis_And_Holds_Its_End_Values(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Fact]
    public void Curve_Tangents_Shape_The_Segment_And_Keys_Are_Copies()
    {
        // The slope is (5 − 1) / 2 = 2, so time 1 gives 3 and time 1.5 gives 4.
        var line = AnimationCurve.Linear(0f, 1f, 2f, 5f);
        Assert.Equal(3f, line.Evaluate(1f), 5);
        Assert.Equal(4f, line.Evaluate(1.5f), 5);
        var keys = line.keys;
        keys[1].value = 100f;
        Assert.Equal(5f, line.Evaluate(2f));
        line.keys = [new Keyframe(2f, 0f), new Keyframe(0f, 2f)]; // sorted on the way in
        Assert.Equal(2f, line[0].value);
    }
}
