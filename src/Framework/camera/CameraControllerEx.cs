using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;
using Platform.CameraRig;
using Platform.Gestures;

namespace Framework.Cameras;

/// <summary>On the main camera beside the rig brain: sets the free-look rig to follow the avatar, steers it with the touchpad and zooms it by pinching.</summary>
/// <remarks>
/// Scripts call <see cref="SetFollowTarget"/>, then <see cref="SetTouChPad"/> and <see cref="SetJoyStick"/>. Every
/// physics step one finger steers the rig through the touchpad (the larger axis wins, divided by
/// <see cref="m_SliderRatio"/>); two fingers zoom while the joystick is idle and steer while it is held. The orbit radii
/// follow <see cref="distance"/>: the middle orbit has radius <see cref="distance"/> and the others keep their offsets
/// from it in <see cref="OrignalRadius"/>. Main thread only.
/// </remarks>
public sealed class CameraControllerEx : Behaviour
{
    public Transform? playerPerson;
    public float distance = 3f;
    public float minDistance = 1.5f;
    public float maxDistance = 6f;
    public float[] OrignalRadius = [2f, 3f, 2f];
    public Touchpad? etcPadTouch;
    public Joystick? etcJoystick;
    public Vector2 oldPos1;
    public Vector2 oldPos2;
    public float m_SliderRatio = 20f;
    public CharacterAnimation? charAnim;
    public Vector3 m_Camera;
    public float x = 20f;
    public bool isJump;

    private CameraBrain? _brain;
    private FreeLookCamera? _freeLook;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<CameraControllerEx>();

    /// <summary>The free-look rig set up by <see cref="SetFollowTarget"/>, or none.</summary>
    public FreeLookCamera? RigmontFreeLook => _freeLook == null ? null : _freeLook;

    protected override void Start() => _brain = GetComponent<CameraBrain>();

    /// <summary>Follows <paramref name="obj"/> from the heading <paramref name="cameraYAngle"/> (degrees).</summary>
    /// <exception cref="InvalidOperationException">The brain's live camera is not a free-look rig, or the avatar has no "HeadPoint".</exception>
    public void SetFollowTarget(Transform? obj, float cameraYAngle)
    {
        _brain ??= GetComponent<CameraBrain>();
        playerPerson = obj == null ? null : obj;
        if (playerPerson == null || _brain == null)
        {
            return;
        }

        maxDistance = AppConst.GameCameraMaxDistance;
        SetRigmontFreeProperty(cameraYAngle);
    }

    public void SetTouChPad(Transform? obj) => etcPadTouch = obj == null ? null : obj.GetComponent<Touchpad>();

    /// <exception cref="InvalidOperationException">No follow target was set first.</exception>
    public void SetJoyStick(Transform? obj)
    {
        etcJoystick = obj == null ? null : obj.GetComponent<Joystick>();
        if (playerPerson == null)
        {
            throw new InvalidOperationException("[CameraControllerEx][SetJoyStick] call SetFollowTarget first: there is no avatar to take the character from.");
        }

        charAnim = playerPerson.GetComponent<CharacterAnimation>();
        if (charAnim != null)
        {
            charAnim.InitData();
        }
    }

    public void ChangePersonStyle(int style)
    {
        if (charAnim == null)
        {
            return;
        }

        charAnim.ChangePersonStyle(style);
        distance = style == 1 ? 2f : 3f;
    }

    /// <exception cref="InvalidOperationException">No free-look rig has been set up.</exception>
    public void ResetCameraPosAndRotation(float xAxis, bool isChangeX, float yAxis)
    {
        var rig = RigmontFreeLook ?? throw new InvalidOperationException("[CameraControllerEx][ResetCameraPosAndRotation] no free-look rig is set up: call SetFollowTarget first.");
        if (rig.Follow == null || rig.LookAt == null)
        {
            return;
        }

        rig.ForceCameraPosition(rig.Follow.position, rig.LookAt.rotation);
        if (isChangeX)
        {
            rig.m_XAxis.Value = xAxis;
        }

        rig.m_YAxis.Value = yAxis;
    }

    /// <summary>0 when the fingers moved apart by more than 0.1 pixel, 1 when together by more than 0.1, otherwise 2.</summary>
    public int IsEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2)
    {
        float old = Vector2.Distance(oP1, oP2);
        float now = Vector2.Distance(nP1, nP2);
        return now - old > 0.1f ? 0 : old - now > 0.1f ? 1 : 2;
    }

    protected override void FixedUpdate()
    {
        var rig = RigmontFreeLook;
        if (rig == null)
        {
            return;
        }

        if (Input.touchCount < 2)
        {
            Steer(rig);
        }
        else if (etcJoystick != null && !etcJoystick.isTouched)
        {
            var nP1 = Input.GetTouch(0).position;
            var nP2 = Input.GetTouch(1).position;
            switch (IsEnlarge(oldPos1, oldPos2, nP1, nP2))
            {
                case 0:
                    if (distance > minDistance)
                    {
                        distance -= 0.1f;
                    }

                    break;
                case 1:
                    if (distance < maxDistance)
                    {
                        distance += 0.1f;
                    }

                    break;
                default:
                    oldPos1 = nP1;
                    oldPos2 = nP2;
                    return;
            }

            oldPos1 = nP1;
            oldPos2 = nP2;
        }
        else if (etcJoystick != null)
        {
            Steer(rig);
        }

        if (playerPerson != null)
        {
            distance = Mathf.Clamp(distance, minDistance, maxDistance);
            for (int i = 0; i < 3; i++)
            {
                rig.m_Orbits[i].m_Radius = distance - OrignalRadius[1] + OrignalRadius[i];
            }

            rig.m_YAxis.m_MaxSpeed = distance * 1.5f / 3f;
        }
    }

    private void Steer(FreeLookCamera rig)
    {
        float h = 0f, v = 0f;
        if (etcPadTouch != null && etcPadTouch.isTouched && (etcPadTouch.xAxis.value != 0f || etcPadTouch.yAxis.value != 0f))
        {
            float ax = etcPadTouch.xAxis.value, ay = etcPadTouch.yAxis.value;
            if (MathF.Abs(ax) >= MathF.Abs(ay))
            {
                h = ax / m_SliderRatio;
            }
            else
            {
                v = ay / m_SliderRatio;
            }
        }

        rig.m_XAxis.m_InputAxisValue = h;
        rig.m_YAxis.m_InputAxisValue = v;
    }

    private void SetRigmontFreeProperty(float cameraYAngle)
    {
        if (playerPerson == null)
        {
            Logger.Log("[CameraControllerEx][SetRigmontFreeProperty]playerPerson is null");
            return;
        }

        var live = _brain!.ActiveVirtualCamera;
        if (live is not FreeLookCamera rig)
        {
            throw new InvalidOperationException("[CameraControllerEx][SetRigmontFreeProperty] the brain's live virtual camera is not a free-look camera.");
        }

        _freeLook = rig;
        rig.Follow = playerPerson;
        var head = playerPerson.Find("HeadPoint");
        if (head == null)
        {
            throw new InvalidOperationException($"[CameraControllerEx][SetRigmontFreeProperty] the avatar '{playerPerson.name}' has no child named \"HeadPoint\".");
        }

        rig.LookAt = head;
        rig.m_Lens = new LensSettings { FieldOfView = 60f, NearClipPlane = 0.35f, FarClipPlane = 4000f };
        for (int i = 0; i < 3; i++)
        {
            rig.m_Orbits[i].m_Radius = OrignalRadius[i];
        }

        rig.ForceCameraPosition(playerPerson.position, head.rotation);
        rig.m_XAxis.Value = cameraYAngle;
        rig.m_XAxis.m_InvertInput = false;
        rig.m_XAxis.m_MaxSpeed = 120f;
        rig.m_XAxis.m_AccelTime = 0.1f;
        rig.m_XAxis.m_DecelTime = 0.1f;
        rig.m_XAxis.Normalise();
        rig.m_YAxis.Value = 0.4f;
        rig.m_YAxis.m_InvertInput = true;
        rig.m_YAxis.m_MaxSpeed = 1.5f;
        rig.m_YAxis.m_AccelTime = 0.2f;
        rig.m_YAxis.m_DecelTime = 0.1f;
        for (int i = 0; i < 3; i++)
        {
            var r = rig.GetRig(i);
            r.m_XDamping = 0.15f;
            r.m_YDamping = 0.35f;
            r.m_ZDamping = 0.15f;
        }
    }
}
