/*
 * Runs EffectNotifyer against a real Lua environment and records when it calls the global
 * OnEffectOver. A test first starts the engine with a launch script, then builds an effect from
 * animators and particle systems, steps frames, and reads the recorded calls back through Calls.
 * Each record holds the effect's instance id and the engine time, so both the target and the
 * moment of the call can be checked. Steps are 0.05 s long, which is why times are compared
 * against ranges.
 */
using Engine;
using Framework.Scenes;
using Framework.Tests.Shell.Lua;

namespace Framework.Tests.Scenes.Effects;

/// <summary>The effect notifier tells the scripts once: after its animators, then its particle systems.</summary>
public sealed class EffectNotifyerTests : IDisposable
{
    /// <summary>
    /// Adds one "id@seconds" entry per call, with the time rounded to two decimals. The table is
    /// global so that Calls can read it from a later chunk.
    /// </summary>
    private const string Recorder = """
        calls = {}
        OnEffectOver = function(id) calls[#calls + 1] = string.format('%d@%.2f', id, CS.Engine.Time.time) end
        """;

    private readonly LuaEngineFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Joins the records with commas, and gives an empty string when the table does not exist.
    /// </summary>
    private string Calls => (string)_lua.Eval("return table.concat(calls or {}, ',')")!;

    private void Start(string launch = Recorder)
    {
        // The script must be registered before Start, which runs it.
        _lua.Scripts["launch.lua"] = launch;
        _lua.Engine.Start();
    }

    private static Animator Animator(GameObject go, float length)
    {
        var animator = go.AddComponent<Animator>();
        // A controller with one state that is also the default, so the animator is over after the
        // given length. The invariant culture keeps a decimal comma out of the JSON.
        animator.runtimeAnimatorController = RuntimeAnimatorController.FromJson(
            "{ \"defaultState\": \"burst\", \"states\": [ { \"name\": \"burst\", \"length\": " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " } ] }");
        return animator;
    }

    private static ParticleSystem Particles(GameObject parent, float duration, bool loop)
    {
        var go = new GameObject("sparks");
        go.transform.SetParent(parent.transform);
        var p = go.AddComponent<ParticleSystem>();
        p.main.duration = duration;
        // A looping system does not stop by itself, so only the limit in ParticleData can end it.
        p.main.loop = loop;
        p.Play();
        return p;
    }

    private static float TimeOf(string call) => float.Parse(call.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Animators_Over_At_2_s_With_A_1_s_Particle_Limit_Notify_About_A_Second_Later()
    {
        Start();
        var effect = new GameObject("effect");
        var notifier = effect.AddComponent<EffectNotifyer>();
        notifier.m_animatorSystems!.Add(new AnimatorData { m_animatorSys = Animator(effect, 2f) });
        notifier.m_particleSystems!.Add(new ParticleData { m_particleSys = Particles(effect, 10f, loop: true), totolTime = 1f });

        // Particle time starts counting once the animators are over: 2 s + 1 s gives a call near 3
        // s, where counting both together would give 2 s. The fourth second leaves room for an
        // unwanted second call to show.
        _lua.Host.StepSeconds(4f, 0.05f);

        // Splitting an empty string also gives one element, so it is the id check on the next line
        // that proves a call was made.
        string call = Assert.Single(Calls.Split(','));
        Assert.StartsWith(effect.GetInstanceID() + "@", call, StringComparison.Ordinal);
        Assert.InRange(TimeOf(call), 2.95f, 3.15f);
    }

    [Fact]
    public void A_Particle_System_That_Stops_On_Its_Own_Is_Over_Whatever_Its_Limit()
    {
        Start();
        var effect = new GameObject("effect");
        var notifier = effect.AddComponent<EffectNotifyer>();
        notifier.m_particleSystems!.Add(new ParticleData { m_particleSys = Particles(effect, 0.5f, loop: false), totolTime = 30f });

        _lua.Host.StepSeconds(1f, 0.05f);

        // The system ends at 0.5 s without looping, and the 30 s limit is not waited for.
        Assert.InRange(TimeOf(Assert.Single(Calls.Split(','))), 0.5f, 0.65f);
    }

    [Fact]
    public void An_Effect_With_Empty_Lists_Notifies_In_Its_First_Frame_And_Only_Once()
    {
        Start();
        var effect = new GameObject("effect");
        effect.AddComponent<EffectNotifyer>();

        _lua.Host.StepFrames(5, 0.05f);

        // With nothing to wait for, the call comes in the first 0.05 s frame, and the four frames
        // after it add no record.
        Assert.Equal(effect.GetInstanceID() + "@0.05", Calls);
    }

    [Fact]
    public void An_Animator_Destroyed_Before_It_Finished_Counts_As_Over_Instead_Of_Stopping_The_Check()
    {
        Start();
        var effect = new GameObject("effect");
        var notifier = effect.AddComponent<EffectNotifyer>();
        // A separate object, so that destroying it takes the animator away but leaves the notifier
        // running.
        var part = new GameObject("part");
        notifier.m_animatorSystems!.Add(new AnimatorData { m_animatorSys = Animator(part, 5f) });
        _lua.Host.StepFrames(2, 0.05f);

        Engine.Object.Destroy(part);
        // Only 0.25 s have passed in all, far short of the animator's 5 s, so a call by now can
        // come only from the destruction.
        _lua.Host.StepFrames(3, 0.05f);

        Assert.StartsWith(effect.GetInstanceID() + "@", Assert.Single(Calls.Split(',')), StringComparison.Ordinal);
        Assert.DoesNotContain(_lua.Host.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_Global_Defined_Late_Is_Found_And_Called_Once()
    {
        // Leaves OnEffectOver undefined, so the notifier has nothing to call yet.
        Start("calls = {}");
        var effect = new GameObject("effect");
        var notifier = effect.AddComponent<EffectNotifyer>();
        _lua.Host.StepFrames(3, 0.05f);
        // The effect is not marked as over until the function was found, which is what makes the
        // notifier try again in later frames.
        Assert.False(notifier.m_isEffectOver);

        _lua.Eval("OnEffectOver = function(id) calls[#calls + 1] = 'late' end return 0");
        _lua.Host.StepFrames(3, 0.05f);

        Assert.Equal("late", Calls);
        Assert.True(notifier.m_isEffectOver);
    }

    [Fact]
    public void After_A_Script_Only_Restart_The_New_Environments_Function_Is_Called()
    {
        Start();
        var effect = new GameObject("effect");
        var notifier = effect.AddComponent<EffectNotifyer>();
        _lua.Host.StepFrames(2, 0.05f);
        Assert.True(notifier.m_isEffectOver);

        _lua.Engine.RequestToRestart();
        // Carries out the requested restart before the notifier is reset, so its next call has to
        // go to the new environment.
        _lua.Engine.Update();
        notifier.ResetEffectOverState();
        _lua.Host.StepFrames(2, 0.05f);

        // The restart ran the launch script again with a fresh calls table, so the single record
        // left is the one made after the restart.
        Assert.StartsWith(effect.GetInstanceID() + "@", Assert.Single(Calls.Split(',')), StringComparison.Ordinal);
        // This text would appear if the notifier still used a function it had taken from the old
        // environment.
        Assert.DoesNotContain(_lua.Host.Log.Entries, e => e.Text.Contains("this lua env had disposed!", StringComparison.Ordinal));
    }

    [Fact]
    public void Resetting_Restarts_The_Animators_And_Counts_The_Particles_From_Zero()
    {
        Start();
        var effect = new GameObject("effect");
        var notifier = effect.AddComponent<EffectNotifyer>();
        var animator = Animator(effect, 1f);
        notifier.m_animatorSystems!.Add(new AnimatorData { m_animatorSys = animator });
        notifier.m_particleSystems!.Add(new ParticleData { m_particleSys = Particles(effect, 10f, loop: true), totolTime = 0.5f });
        _lua.Host.StepSeconds(2f, 0.05f);
        Assert.Single(Calls.Split(','));

        notifier.ResetEffectOverState();
        // Checked before another frame runs: the reset itself rewinds the animator.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        _lua.Host.StepSeconds(2f, 0.05f);

        var calls = Calls.Split(',');
        Assert.Equal(2, calls.Length);
        // The second round starts at 2 s and takes 1 s of animator plus 0.5 s of particles, so it
        // ends about 1.5 s later. Particle time carried over from the first round would bring it
        // down to about 1 s.
        Assert.InRange(TimeOf(calls[1]) - 2f, 1.45f, 1.65f);
    }
}
