/*
 * Builds the scene shared by the avatar camera tests and steps it once, so that every component
 * has started when the constructor returns. The objects are named and tagged because the set-up
 * script looks them up by name. A test normally runs SetUp through Try, feeds input to Hub and
 * calls Step. Hub owns the simulated engine and the Lua state, so disposing this world only has to
 * dispose Hub.
 */
using Engine;
using Engine.UI;
using Framework.Cameras;
using Platform.CameraRig;
using Platform.Gestures;

namespace Framework.Tests.Cameras;

/// <summary>A walk scene through a real Lua engine: ground, a tagged avatar with controller, animator and head point, a brain with a free-look rig, a stick and a pad.</summary>
internal sealed class AvatarWorld : IDisposable
{
    /// <summary>
    /// A single integer drives the animator: 0 is idle, 1 walk and 2 run, reachable from any state
    /// with a 0.1 s blend. The lengths matter to callers that check normalised time: 1 s of the 2 s
    /// idle state is 0.5.
    /// </summary>
    public const string Controller = """
        {
          "parameters": [ { "name": "idle2run", "type": "Int" } ],
          "defaultState": "idle",
          "states": [ { "name": "idle", "length": 2, "loop": true }, { "name": "walk", "length": 1, "loop": true }, { "name": "run", "length": 0.6, "loop": true } ],
          "transitions": [
            { "from": "Any", "to": "idle", "duration": 0.1, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 0 } ] },
            { "from": "Any", "to": "walk", "duration": 0.1, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 1 } ] },
            { "from": "Any", "to": "run", "duration": 0.1, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 2 } ] }
          ]
        }
        """;

    /// <summary>
    /// "cam" is left global on purpose of use: later Eval calls run as separate chunks and still
    /// reach it, while the local G is gone. SetFollowTarget has to come before SetJoyStick, which
    /// otherwise fails.
    /// </summary>
    public const string SetUp = """
        local G = CS.Engine.GameObject
        cam = G.Find('Main Camera'):GetComponent(typeof(CS.CameraControllerEx))
        cam:SetFollowTarget(G.Find('Avatar').transform, 90)
        cam:SetTouChPad(G.Find('Pad').transform)
        cam:SetJoyStick(G.Find('Stick').transform)
        """;

    public AvatarWorld(bool withBrain = true)
    {
        // The hub comes first because the objects below need a running engine to live in.
        Hub = new HubWorld(string.Empty);
        var ground = new GameObject("Ground");
        // The box is 1 high and centred at −0.5, so its upper face lies at height 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);

        Avatar = new GameObject("Avatar") { tag = "Player" };
        Avatar.transform.position = Vector3.up;
        Controller3 = Avatar.AddComponent<CharacterController>();
        Animator = Avatar.AddComponent<Animator>();
        Animator.runtimeAnimatorController = RuntimeAnimatorController.FromJson(Controller);
        Character = Avatar.AddComponent<CharacterAnimation>();
        // The set-up fails when no object of this name is found. The head sits 0.6 above the
        // avatar's origin and is tilted by 10 degrees, which gives tests a rotation that differs
        // from the avatar's.
        Head = new GameObject("HeadPoint").transform;
        Head.SetParent(Avatar.transform, false);
        Head.localPosition = new Vector3(0f, 0.6f, 0f);
        Head.localRotation = Quaternion.Euler(10f, 0f, 0f);

        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        main.AddComponent<Camera>();
        // Without a brain the scene has no free-look rig either, and both properties stay null.
        if (withBrain)
        {
            Brain = main.AddComponent<CameraBrain>();
            Rig = new GameObject("FreeLook").AddComponent<FreeLookCamera>();
        }

        CameraController = main.AddComponent<CameraControllerEx>();

        var canvas = new GameObject("Controls", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        // Offsets count from the canvas centre at (400, 300): 400 − 250 = 150 and 300 − 150 = 150.
        // Tests place their fingers by these screen positions.
        Stick = Widgets.Make<Joystick>("Stick", canvas.transform, new Vector2(-250f, -150f)); // screen (150, 150)
        Stick.gameObject.tag = "JoyStick";
        Pad = Widgets.Make<Touchpad>("Pad", canvas.transform, new Vector2(250f, -150f)); // screen (650, 150)
        Hub.Step(0.02f); // starts everything
    }

    public HubWorld Hub { get; }

    public GameObject Avatar { get; }

    public CharacterController Controller3 { get; }

    public Animator Animator { get; }

    public CharacterAnimation Character { get; }

    public Transform Head { get; }

    public CameraBrain? Brain { get; }

    public FreeLookCamera? Rig { get; }

    public CameraControllerEx CameraController { get; }

    public Joystick Stick { get; }

    public Touchpad Pad { get; }

    /// <summary>Runs <paramref name="code"/> under pcall: "ok" or the error text.</summary>
    public string Try(string code)
        => (string)Hub.Eval($"local ok, e = pcall(function() {code} end) return ok and 'ok' or tostring(e)")!;

    /// <summary>One frame of 0.02 s, which runs exactly one physics step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // 0.02 s matches one physics step; another frame time would break the frame counts and
            // the pad delay that tests rely on.
            Hub.Step(0.02f);
        }
    }

    public void Dispose() => Hub.Dispose();
}
