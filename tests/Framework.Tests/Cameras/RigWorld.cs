using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>A headless world with a camera rig ("Rig" with a "MainCamera" child) and a host; resets the shared camera numbers.</summary>
internal sealed class RigWorld : IDisposable
{
    public RigWorld(bool init = true)
    {
        CameraCommData.Reset();
        Host = FrameHost.Start();
        Rig = new GameObject("Rig").transform;
        var cam = new GameObject(CCameraManager.MainCameraName);
        cam.transform.SetParent(Rig, false);
        Camera = cam.AddComponent<Camera>();
        Target = new GameObject("Host").transform;
        Target.position = new Vector3(1f, 0f, 2f);
        if (init)
        {
            CCameraProxy.Init(Rig, 50f, 0.2f, 400f, 1f, 50f, 30f);
        }
    }

    public FrameHost Host { get; }

    public Transform Rig { get; }

    public Camera Camera { get; }

    public Transform Target { get; }

    public CCameraStateMachine Machine => CCameraManager.Instance.Machine();

    /// <summary>Steps one frame (so the frame time is <paramref name="dt"/>) and runs the rig's late step.</summary>
    public void Frame(float dt = 0.125f)
    {
        Host.Step(dt);
        CCameraManager.Instance.LateUpdate(dt);
    }

    public void Dispose()
    {
        try
        {
            CCameraManager.DestroyInstance();
            CameraCommData.Reset();
        }
        finally
        {
            Host.Dispose();
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected:F4}, got {actual:F4}");
}
