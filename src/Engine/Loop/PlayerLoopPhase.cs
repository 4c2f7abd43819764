namespace Engine;

/// <summary>Points of the frame where subsystems hook their own per-frame work.</summary>
public enum PlayerLoopPhase
{
    /// <summary>After input sampling, host messages and main-thread posts; before fixed steps.</summary>
    EarlyUpdate,

    /// <summary>Inside each fixed step, after FixedUpdate (trigger tests).</summary>
    FixedStep,

    /// <summary>After the Start pass, before Update (the UI event system).</summary>
    EventSystem,

    /// <summary>After routines, before LateUpdate (tweens, animators, particles).</summary>
    PreLateUpdate,

    /// <summary>After LateUpdate (canvas layout and graphic rebuild).</summary>
    PostLateUpdate,

    /// <summary>Rendering; the window back-end draws here.</summary>
    Render,
}
