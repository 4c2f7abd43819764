using System.Runtime.CompilerServices;
using Engine;
using Framework.Shell;
using Platform.Gestures;
using Platform.Lua;

namespace Framework.Cameras;

/// <summary>The last event of a joystick.</summary>
public enum JoystickMoveType
{
    None = 0,
    OnMoveStart = 1,
    OnMove = 2,
    OnMoveEnd = 3,
}

/// <summary>Forwards the joystick on the same object to "JoystickAgent_StartMove", "JoystickAgent_OnMove" and "JoystickAgent_EndMove".</summary>
/// <remarks>
/// The start and end calls carry a 3D vector (the last move as (x, 0, y) at the start, zero at the end), the move call
/// the stick's 2D axis value. Each global is looked up at its first event and again after a script-only restart;
/// while one is missing its events are not forwarded. Main thread only.
/// </remarks>
public sealed class JoystickController : Behaviour
{
    public const string LuaStartMoveHandler = "JoystickAgent_StartMove";
    public const string LuaMovingHandler = "JoystickAgent_OnMove";
    public const string LuaEndMoveHandler = "JoystickAgent_EndMove";

    private readonly LuaGlobalCache<LuaFunction> joyStickMoveStart = new(LuaStartMoveHandler);
    private readonly LuaGlobalCache<LuaFunction> joyStickMove = new(LuaMovingHandler);
    private readonly LuaGlobalCache<LuaFunction> joyStickMoveEnd = new(LuaEndMoveHandler);
    private readonly Vector3 nonValue = new(-999f, -999f, -999f);
    private Joystick? joyStick;
    private Vector3 joyStickMoveVec;
    private JoystickMoveType moveType;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<JoystickController>();

    public JoystickMoveType MoveType => moveType;

    /// <summary>Sets the joystick's activated flag; nothing when there is no joystick.</summary>
    public void SetEnabled(bool isEnable)
    {
        if (joyStick != null)
        {
            joyStick.activated = isEnable;
        }
    }

    /// <summary>The last move as (x, 0, y) while the stick moves, otherwise (-999, -999, -999).</summary>
    public Vector3 GetOnMoveValue() => moveType == JoystickMoveType.OnMove ? joyStickMoveVec : nonValue;

    public void OnMoveStartHandler()
    {
        moveType = JoystickMoveType.OnMoveStart;
        joyStickMoveStart.Get(createEngine: true)?.Call(joyStickMoveVec);
    }

    public void OnMoveHandler(Vector2 vec)
    {
        moveType = JoystickMoveType.OnMove;
        joyStickMoveVec = new Vector3(vec.x, 0f, vec.y);
        joyStickMove.Get(createEngine: true)?.Call(vec);
    }

    public void OnMoveEndHandler()
    {
        moveType = JoystickMoveType.OnMoveEnd;
        joyStickMoveVec = Vector3.zero;
        joyStickMoveEnd.Get(createEngine: true)?.Call(Vector3.zero);
    }

    protected override void Start()
    {
        var stick = GetComponent<Joystick>();
        if (stick == null)
        {
            throw new InvalidOperationException($"\"{name}\" has no {nameof(Joystick)} for its {nameof(JoystickController)}.");
        }

        joyStick = stick;
        stick.MoveStart += OnMoveStartHandler;
        stick.MoveEnd += OnMoveEndHandler;
        stick.Move += OnMoveHandler;
    }

    protected override void OnDestroy()
    {
        if (joyStick is { } stick)
        {
            stick.MoveStart -= OnMoveStartHandler;
            stick.MoveEnd -= OnMoveEndHandler;
            stick.Move -= OnMoveHandler;
        }

        joyStickMoveStart.Drop();
        joyStickMove.Drop();
        joyStickMoveEnd.Drop();
    }
}
