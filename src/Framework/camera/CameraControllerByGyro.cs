using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Cameras;

/// <summary>Turns its object with the device's gyroscope, easing halfway toward the sensed attitude every frame.</summary>
public sealed class CameraControllerByGyro : Behaviour
{
    public const float slerpFactor = 0.5f;

#pragma warning disable CA2255 // Scripts add it by name and templates find it whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<CameraControllerByGyro>();

    /// <summary>The sensor's attitude (x, y, z, w) as a camera rotation: 90 degrees about x applied after (-x, -y, z, w).</summary>
    public static Quaternion ConvertRotation(Quaternion q) => Quaternion.Euler(90f, 0f, 0f) * new Quaternion(-q.x, -q.y, q.z, q.w);

    protected override void Start()
    {
        Input.gyro.enabled = true;
        Input.gyro.updateInterval = 0.05f;
    }

    protected override void Update()
    {
        if (Input.gyro.enabled)
        {
            transform.rotation = Quaternion.Slerp(transform.rotation, ConvertRotation(Input.gyro.attitude), slerpFactor);
        }
    }
}
