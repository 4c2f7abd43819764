/*
 * Drives its own transform from mouse or touch in one of four ways, chosen each frame by the angle
 * field. Update hands over to Follow, which places the camera around target, or to Free, which
 * adds up fly speeds and moves along the camera's axes. Both share the yaw and pitch in
 * xCurrentAngle and yCurrentAngle, so a change of mode keeps the view direction. The smoothed flag
 * decides whether the result is approached by a share per frame or taken at once. The first
 * instance to start is published through Ins.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Cameras;

/// <summary>The modes of <see cref="Qz_CameraControl"/>.</summary>
public enum Angle
{
    followInching = 0,
    freeInching = 1,
    onlyFollow = 2,
    onlyFree = 3,
    none = 4,
}

/// <summary>A development and touch camera: orbits a target (follow modes) or flies freely (free modes), smoothed ("inching") or immediate.</summary>
/// <remarks>Pointer movement comes from the "Mouse X", "Mouse Y" and "Mouse ScrollWheel" axes. Main thread only.</remarks>
public sealed class Qz_CameraControl : Behaviour
{
    private static Qz_CameraControl? s_ins;

    public Transform? target;
    public Angle angle = Angle.followInching;
    /// <summary>
    /// Yaw in degrees; yCurrentAngle is the pitch, and only the pitch passes through ClampAngle.
    /// </summary>
    public float xCurrentAngle = 50f;
    public float yCurrentAngle = 25f;
    public float yMinLimit = -50f;
    public float yMaxLimit = 90f;
    /// <summary>
    /// Offset of the camera from the target along the view's right and up axes, used by Follow
    /// only; F5 sets it back to zero.
    /// </summary>
    public float x;
    public float y;
    public float distance = 5f;
    public float minDistanceToTarget;
    public float maxDistanceToTarget = 10f;
    /// <summary>
    /// The range limits serve two purposes: Follow's debug branch applies x and y to the offset,
    /// while Free applies x, y and z to the world position. The defaults leave the range
    /// practically open.
    /// </summary>
    public float xMinRangeLimit = float.MinValue;
    public float xMaxRangeLimit = float.MaxValue;
    public float yMinRangeLimit = float.MinValue;
    public float yMaxRangeLimit = float.MaxValue;
    public float zMinRangeLimit = float.MinValue;
    public float zMaxRangeLimit = float.MaxValue;
    public float xSpeed = 200f;
    public float ySpeed = 120f;
    public float scaleSpeed = 4f;
    public float xMoveSpeed = 4f;
    public float yMoveSpeed = 4f;
    public float lerpSpeed = 5f;
    public bool bSwitch;
    public bool bDebug;

    /// <summary>
    /// Fly speed lost per second in smoothed free mode.
    /// </summary>
    private readonly float slowlySpeed = 2f;
    private float xCurrentScale;
    private float yCurrentScale;
    private float zCurrentScale;
    private Vector2 oldPosition1;
    private Vector2 oldPosition2;
    private Transform? _own;

    /// <summary>
    /// After a world reset the next instance to start becomes Ins, because Start fills the field
    /// only when it is empty.
    /// </summary>
    static Qz_CameraControl() => FrameHost.WorldReset += () => s_ins = null;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<Qz_CameraControl>();

    /// <summary>The first instance that started.</summary>
    public static Qz_CameraControl? Ins => s_ins == null ? null : s_ins;

    /// <summary>The current forward fly speed (the wheel's).</summary>
    public float ForwardSpeed => zCurrentScale;

    public void SwitchCameraFunction() => bSwitch = !bSwitch;

    public bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2)
        => Vector2.Distance(nP1, nP2) > Vector2.Distance(oP1, oP2);

    protected override void Start()
    {
        if (Ins == null)
        {
            s_ins = this;
        }

        _own = transform;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5))
        {
            x = y = 0f;
        }

        switch (angle)
        {
            // A follow mode without a target matches no case, so the camera stays where it is, as
            // with Angle.none.
            case Angle.followInching when target != null:
                Follow(smoothed: true);
                break;
            case Angle.freeInching:
                Free(smoothed: true);
                break;
            case Angle.onlyFollow when target != null:
                Follow(smoothed: false);
                break;
            case Angle.onlyFree:
                Free(smoothed: false);
                break;
        }
    }

    /// <summary>
    /// Takes off one full turn at most and then applies the pitch limits: 370 becomes 10, and with
    /// the default limits 100 becomes 90.
    /// </summary>
    private float ClampAngle(float a)
    {
        if (a < -360f)
        {
            a += 360f;
        }

        if (a > 360f)
        {
            a -= 360f;
        }

        return Mathf.Clamp(a, yMinLimit, yMaxLimit);
    }

    private void Follow(bool smoothed)
    {
        float dt = Time.deltaTime;
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (bDebug)
        {
            if (Input.GetMouseButton(1))
            {
                xCurrentAngle += mx * xSpeed * dt;
                yCurrentAngle = ClampAngle(yCurrentAngle - my * ySpeed * dt);
            }

            if (Input.GetMouseButton(2))
            {
                x = Mathf.Clamp(x - mx * dt * xMoveSpeed, xMinRangeLimit, xMaxRangeLimit);
                y = Mathf.Clamp(y - my * dt * yMoveSpeed, yMinRangeLimit, yMaxRangeLimit);
            }

            distance -= Input.GetAxis("Mouse ScrollWheel") * scaleSpeed;
        }
        else if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Moved)
        {
            // One finger either orbits or shifts the offset, depending on bSwitch. These steps use
            // a fixed 0.02 in place of the frame time, so they scale with finger travel alone.
            if (bSwitch)
            {
                xCurrentAngle += mx * xSpeed * 0.02f;
                yCurrentAngle = ClampAngle(yCurrentAngle - my * ySpeed * 0.02f);
            }
            else
            {
                x += mx * -0.02f * xMoveSpeed;
                y += my * -0.02f * yMoveSpeed;
            }
        }
        else if (Input.touchCount > 1 && (Input.GetTouch(0).phase == TouchPhase.Moved || Input.GetTouch(1).phase == TouchPhase.Moved))
        {
            var n1 = Input.GetTouch(0).position;
            var n2 = Input.GetTouch(1).position;
            // The pinch changes the distance by a whole scaleSpeed per frame, whatever its size;
            // only the direction comes from comparing the finger gaps. Fingers moving apart bring
            // the camera closer.
            distance += isEnlarge(oldPosition1, oldPosition2, n1, n2) ? -scaleSpeed : scaleSpeed;
            oldPosition1 = n1;
            oldPosition2 = n2;
        }

        distance = Mathf.Clamp(distance, minDistanceToTarget, maxDistanceToTarget);
        var q = Quaternion.Euler(yCurrentAngle, xCurrentAngle, 0f);
        // The offset is turned with the view: at yaw 90, pitch 0, distance 5 and no x or y, the
        // camera sits at the target plus (-5, 0, 0) and looks along +x.
        var pos = target!.position + q * new Vector3(x, y, -distance);
        var own = _own ?? transform;
        if (smoothed)
        {
            // Share of the remaining gap closed this frame: 0.02 s at lerpSpeed 5 gives 0.1.
            float k = dt * lerpSpeed;
            own.rotation = Quaternion.Lerp(own.rotation, q, k);
            own.position = Vector3.Lerp(own.position, pos, k);
        }
        else
        {
            own.SetPositionAndRotation(pos, q);
        }
    }

    private void Free(bool smoothed)
    {
        float dt = Time.deltaTime;
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (Input.GetMouseButton(1))
        {
            xCurrentAngle += mx * xSpeed * dt;
            yCurrentAngle = ClampAngle(yCurrentAngle - my * ySpeed * dt);
        }

        var q = Quaternion.Euler(yCurrentAngle, xCurrentAngle, 0f);
        float w = Input.GetAxis("Mouse ScrollWheel");
        // A still wheel leaves the speed alone, so smoothed flight carries on from the last notch
        // until Decay has used it up.
        if (w != 0f)
        {
            zCurrentScale = w * scaleSpeed;
        }

        if (Input.GetMouseButton(2))
        {
            xCurrentScale = Mathf.Clamp(-(mx * dt * xMoveSpeed), -1f, 1f);
            yCurrentScale = Mathf.Clamp(-(my * dt * yMoveSpeed), -1f, 1f);
        }

        var own = _own ?? transform;
        if (smoothed)
        {
            float k = dt * lerpSpeed;
            own.rotation = Quaternion.Lerp(own.rotation, q, k);
            // Worked at 0.02 s with default speeds: a wheel value of 0.1 sets 0.4, decay takes
            // 0.04 per frame, the first frame moves 0.36 * 0.1 = 0.036, and the flight ends after
            // about ten frames.
            float decay = dt * slowlySpeed;
            xCurrentScale = Decay(xCurrentScale, decay);
            yCurrentScale = Decay(yCurrentScale, decay);
            zCurrentScale = Decay(zCurrentScale, decay);
            var goal = own.position + own.forward * zCurrentScale + own.right * xCurrentScale + own.up * yCurrentScale;
            own.position = Vector3.Lerp(own.position, goal, k);
        }
        else
        {
            // Moves along the new rotation q, since own.rotation is assigned only afterwards, and
            // spends the whole speed in one frame; without the zeroing the camera would keep
            // flying.
            own.position += q * new Vector3(xCurrentScale, yCurrentScale, zCurrentScale);
            xCurrentScale = yCurrentScale = zCurrentScale = 0f;
            own.rotation = q;
        }

        var p = own.position;
        own.position = new Vector3(
            Mathf.Clamp(p.x, xMinRangeLimit, xMaxRangeLimit),
            Mathf.Clamp(p.y, yMinRangeLimit, yMaxRangeLimit),
            Mathf.Clamp(p.z, zMinRangeLimit, zMaxRangeLimit));
    }

    /// <summary>
    /// Brings a speed towards zero without crossing it: 0.03 by 0.04 gives 0, and -0.1 by 0.04
    /// gives -0.06.
    /// </summary>
    private static float Decay(float speed, float by)
        => speed > 0f ? MathF.Max(0f, speed - by) : MathF.Min(0f, speed + by);
}
