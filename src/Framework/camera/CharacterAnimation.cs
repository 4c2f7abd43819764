using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;
using Platform.Gestures;

namespace Framework.Cameras;

/// <summary>On the avatar: walks its character controller along the joystick relative to the camera's heading, drives its animator and makes it jump and fall.</summary>
/// <remarks>
/// The animator's integer "idle2run" is 0 at rest, 1 walking and 2 running; the joystick's speed grows by the factor
/// (1 + frame time) per move report until it passes <see cref="walkToRunSpeedLimit"/>. A jump rises at
/// <see cref="jumpSpeed"/> until <see cref="jumpTimeFlag"/> reaches <see cref="m_jumpTime"/>, then falls at
/// <see cref="gravity"/>, and ends on the first move whose contacts are the ground alone. Main thread only.
/// </remarks>
public sealed class CharacterAnimation : Behaviour
{
    public const string PlayerTag = "Player";
    public const string JoyStickTag = "JoyStick";
    public const string RunParameter = "idle2run";
    public const string WalkState = "walk";

    public CharacterController? cc;
    public Animator? anim;
    public Joystick? m_Joystick;
    public GameObject? PlayerObject;
    public float moveSpeed = 0.09f;
    public float walkToRunSpeedLimit = 2f;
    public float originalWalkSpeed = 0.8f;
    public float h;
    public float v;
    public bool isMove;
    public bool firstTime = true;
    public bool m_isjump;
    public float jumpSpeed = 2f;
    public float gravity = 2f;
    public float m_jumpTime = 0.5f;
    public float jumpTimeFlag;
    public float boundSpeed = 3f;
    public float rotationSpeed = -50f;

    private readonly List<Vector3> _debugRect = new();
    private Joystick? _subscribed;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<CharacterAnimation>();

    public float SetMoveSpeed
    {
        get => moveSpeed;
        set => moveSpeed = value;
    }

    /// <summary>The four corners last given to <see cref="SetDebugRect"/>.</summary>
    public IReadOnlyList<Vector3> DebugRect => _debugRect;

    /// <summary>How many finished debug rectangles were given.</summary>
    public int DebugRedraws { get; private set; }

    public void InitData()
    {
        var stickObject = GameObject.FindWithTag(JoyStickTag);
        m_Joystick = stickObject == null ? null : stickObject.GetComponent<Joystick>();
        PlayerObject = GameObject.FindWithTag(PlayerTag);
        if (PlayerObject == null)
        {
            Logger.LogError("===Player is not Exist====");
        }

        cc = GetComponentInChildren<CharacterController>(includeInactive: true);
        if (cc == null && PlayerObject != null)
        {
            cc = PlayerObject.GetComponentInChildren<CharacterController>(includeInactive: true);
        }

        anim = GetComponentInChildren<Animator>();
        if (anim == null && PlayerObject != null)
        {
            anim = PlayerObject.GetComponentInChildren<Animator>();
        }

        Unsubscribe();
        if (m_Joystick != null)
        {
            _subscribed = m_Joystick;
            m_Joystick.MoveStart += OnMoveStart;
            m_Joystick.MoveEnd += OnMoveEnd;
            m_Joystick.Move += OnMove;
        }

        firstTime = true;
    }

    public void SetJump(bool value)
    {
        if (!m_isjump)
        {
            m_isjump = value;
        }
    }

    public void SetJumpHeight(float jumpTime) => m_jumpTime = jumpTime;

    /// <summary>Whether the last move touched the ground and nothing else.</summary>
    public bool GetIsGround() => cc != null && cc.collisionFlags == CollisionFlags.Below;

    /// <summary>Shows every skinned mesh under the player for style 3 and hides them for any other.</summary>
    public void ChangePersonStyle(int style)
    {
        if (PlayerObject == null)
        {
            return;
        }

        foreach (var r in PlayerObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            r.enabled = style == 3;
        }
    }

    public void SetDebugRect(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, float gridLength, bool isFinish)
    {
        _ = gridLength;
        float y = transform.position.y;
        _debugRect.Clear();
        _debugRect.AddRange([new Vector3(x1, y, y1), new Vector3(x2, y, y2), new Vector3(x3, y, y3), new Vector3(x4, y, y4)]);
        if (isFinish)
        {
            DebugRedraws++;
        }
    }

    protected override void FixedUpdate()
    {
        if (cc == null || m_Joystick == null)
        {
            return;
        }

        h = m_Joystick.xAxis.value;
        v = m_Joystick.yAxis.value;
        if (isMove)
        {
            var camera = Camera.main;
            float yaw = camera == null ? 0f : camera.transform.eulerAngles.y;
            var d = Quaternion.Euler(0f, yaw, 0f) * new Vector3(h, 0f, v);
            if (d.magnitude > 0.0001f)
            {
                cc.Move(d * moveSpeed);
                transform.localRotation = Quaternion.LookRotation(d);
            }
        }

        float dt = Time.deltaTime;
        var up = transform.up;
        if (!m_isjump)
        {
            cc.Move(-up * (gravity * dt));
            return;
        }

        // At the limit the jump falls: a rise whose steps sum exactly to the jump time must still come down.
        if (jumpTimeFlag < m_jumpTime)
        {
            cc.Move(up * (jumpSpeed * dt));
            jumpTimeFlag += dt;
        }
        else
        {
            cc.Move(-up * (gravity * dt));
        }

        if (cc.collisionFlags == CollisionFlags.Below)
        {
            jumpTimeFlag = 0f;
            m_isjump = false;
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void OnMoveStart()
    {
        isMove = true;
        if (anim != null)
        {
            anim.SetInteger(RunParameter, 1);
            if (firstTime)
            {
                anim.Play(WalkState);
                firstTime = false;
            }
        }
    }

    private void OnMove(Vector2 value)
    {
        _ = value;
        if (m_Joystick == null)
        {
            return;
        }

        float s = m_Joystick.speed;
        if (s > walkToRunSpeedLimit)
        {
            if (anim != null)
            {
                anim.SetInteger(RunParameter, 2);
            }
        }
        else
        {
            m_Joystick.speed = s + Time.deltaTime * s;
        }
    }

    private void OnMoveEnd()
    {
        if (m_Joystick != null)
        {
            m_Joystick.speed = originalWalkSpeed;
        }

        if (anim != null)
        {
            anim.SetInteger(RunParameter, 0);
        }

        isMove = false;
    }

    private void Unsubscribe()
    {
        if (_subscribed != null)
        {
            _subscribed.MoveStart -= OnMoveStart;
            _subscribed.MoveEnd -= OnMoveEnd;
            _subscribed.Move -= OnMove;
            _subscribed = null;
        }
    }
}
