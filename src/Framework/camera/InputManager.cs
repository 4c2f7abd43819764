using Engine;
using Framework.Foundation;
using Platform.Lua;

namespace Framework.Cameras;

/// <summary>A second two-finger pinch source: calls the Lua globals "OnPinchIn" and "OnPinchOut" with the pinch step.</summary>
/// <remarks>Nothing in the application creates or steps it; code that wants it calls <see cref="Init"/> and then
/// <see cref="Update"/> once a frame. Main thread only.</remarks>
public sealed class InputManager : Singleton<InputManager>
{
    private LuaFunction? _onPinchIn;
    private LuaFunction? _onPinchOut;

    /// <summary>Whether two-finger pinches are reported (on by default).</summary>
    public bool isTwoFinger { get; set; } = true;

    /// <summary>Looks "OnPinchIn" and "OnPinchOut" up as functions of <paramref name="luaEnv"/>.</summary>
    public void Init(LuaEnv luaEnv)
    {
        ArgumentNullException.ThrowIfNull(luaEnv);
        DropHandles();
        _onPinchIn = luaEnv.Global.GetFunction("OnPinchIn");
        _onPinchOut = luaEnv.Global.GetFunction("OnPinchOut");
    }

    /// <summary>With exactly two moving touches: "OnPinchIn" when their distance shrank since the last frame, "OnPinchOut" when it grew.</summary>
    public void Update()
    {
        if (!isTwoFinger || Input.touchCount != 2)
        {
            return;
        }

        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.phase != TouchPhase.Moved || b.phase != TouchPhase.Moved)
        {
            return;
        }

        float before = ((a.position - a.deltaPosition) - (b.position - b.deltaPosition)).magnitude;
        float now = (a.position - b.position).magnitude;
        float change = MathF.Abs(now - before);
        if (now < before)
        {
            _onPinchIn?.Call(change);
        }
        else if (now > before)
        {
            _onPinchOut?.Call(change);
        }
    }

    public override void Dispose()
    {
        DropHandles();
        base.Dispose();
    }

    private void DropHandles()
    {
        _onPinchIn?.Dispose();
        _onPinchOut?.Dispose();
        _onPinchIn = null;
        _onPinchOut = null;
    }
}
