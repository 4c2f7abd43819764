using System.Collections;

namespace Framework.Cameras;

/// <summary>What a globe flight hands back so the caller can chain an action onto it.</summary>
public abstract class CallbackHandler
{
    /// <summary>A handler of no component whose actions never run.</summary>
    public static readonly CallbackHandler Null = new CallbackHandlerNop(null);

    protected CallbackHandler(CameraControl? owner) => map = owner;

    /// <summary>The component the handler belongs to.</summary>
    public CameraControl? map { get; }

    public abstract void Then(Action action);

    /// <summary>A routine that ends at its first step and does nothing.</summary>
    public virtual IEnumerator WaitForEnd(Action action)
    {
        yield break;
    }
}

/// <summary>A handler whose <see cref="Then"/> does nothing.</summary>
public sealed class CallbackHandlerNop : CallbackHandler
{
    public CallbackHandlerNop(CameraControl? owner)
        : base(owner)
    {
    }

    public override void Then(Action action)
    {
    }
}

/// <summary>The handler of a fly-to: runs the action at once, before the flight has moved.</summary>
public sealed class CallbackHandlerForFlyTo : CallbackHandler
{
    public CallbackHandlerForFlyTo(CameraControl owner)
        : base(owner)
    {
    }

    public override void Then(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action();
    }

    /// <summary>Calls the action at its first step, waits one frame and ends.</summary>
    public override IEnumerator WaitForEnd(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action();
        yield return null;
    }
}
