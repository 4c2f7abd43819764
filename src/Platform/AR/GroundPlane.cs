using Engine;

namespace Platform.AR;

/// <summary>A hit of the ground: where the ray from the camera met the floor (y = 0).</summary>
public sealed class HitTestResult
{
    public HitTestResult(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }
}

/// <summary>How the plane finder reports its automatic hits.</summary>
#pragma warning disable CA1707 // The names are the scripts' own.
public enum HitTestMode
{
    INTERACTIVE = 0,
    AUTOMATIC = 1,
}
#pragma warning restore CA1707

/// <summary>An anchor that placed content hangs below.</summary>
public sealed class AnchorBehaviour : Behaviour
{
    /// <summary>Whether the anchor is on a plane (false: in mid-air).</summary>
    public bool OnPlane { get; internal set; }
}

/// <summary>Finds the floor of the simulated world: while AR, the positional tracker and smart terrain run, an
/// automatic hit every frame from the screen centre onto y = 0, and an interactive hit for each click on the floor.</summary>
public sealed class PlaneFinderBehaviour : Behaviour
{
    /// <summary>Raised with the automatic hit of this frame, when the centre ray meets the floor.</summary>
    public event Action<HitTestResult>? OnAutomaticHitTest;

    /// <summary>Raised with the hit of a click.</summary>
    public event Action<HitTestResult?>? OnInteractiveHitTest;

    public HitTestMode HitTestMode { get; set; } = HitTestMode.INTERACTIVE;

    /// <summary>The surface indicator, moved to each automatic hit where the centre ray meets the floor.</summary>
    public GameObject? PlaneIndicator { get; set; }

    /// <summary>The floor under <paramref name="screenPoint"/>, or none when the ray misses it or nothing tracks the ground.</summary>
    public static HitTestResult? HitFloor(Vector3 screenPoint)
    {
        var camera = Camera.main;
        if (camera == null || !GroundTracking())
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        if (ray.direction.y >= -1e-4f)
        {
            return null;
        }

        float t = -ray.origin.y / ray.direction.y;
        var point = ray.origin + (ray.direction * t);
        var heading = new Vector3(camera.transform.forward.x, 0f, camera.transform.forward.z);
        var rotation = heading.sqrMagnitude > 1e-6f ? Quaternion.LookRotation(heading.normalized, Vector3.up) : Quaternion.identity;
        return new HitTestResult(new Vector3(point.x, 0f, point.z), rotation);
    }

    /// <summary>An interactive hit at <paramref name="screenPoint"/>, as a click there gives.</summary>
    public void PerformHitTest(Vector3 screenPoint) => OnInteractiveHitTest?.Invoke(HitFloor(screenPoint));

    protected override void Update()
    {
        if (HitTestMode == HitTestMode.AUTOMATIC && HitFloor(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f)) is { } hit)
        {
            if (PlaneIndicator != null)
            {
                PlaneIndicator.transform.SetPositionAndRotation(hit.Position, hit.Rotation);
            }

            OnAutomaticHitTest?.Invoke(hit);
        }

        if (Input.GetMouseButtonDown(0))
        {
            PerformHitTest(Input.mousePosition);
        }
    }

    private static bool GroundTracking()
    {
        if (!ARRuntime.HasInstance || !ARRuntime.Instance.HasStarted)
        {
            return false;
        }

        var trackers = ARRuntime.Instance.Trackers;
        return trackers.GetPositionalDeviceTracker() is { IsActive: true } && trackers.GetSmartTerrain() is { IsActive: true };
    }
}

/// <summary>Puts content at anchors: a plane anchor from a floor hit, a mid-air anchor from a transform.</summary>
public sealed class ContentPositioningBehaviour : Behaviour
{
    /// <summary>The anchor the content hangs below; made on the first placement when none is set.</summary>
    public AnchorBehaviour? AnchorStage { get; set; }

    /// <summary>Whether each placement makes a copy of the stage instead of moving it.</summary>
    public bool DuplicateStage { get; set; } = true;

    public void PositionContentAtPlaneAnchor(HitTestResult hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        var anchor = Stage();
        anchor.OnPlane = true;
        anchor.transform.SetPositionAndRotation(hit.Position, hit.Rotation);
    }

    public void PositionContentAtMidAirAnchor(Transform at)
    {
        ArgumentNullException.ThrowIfNull(at);
        var anchor = Stage();
        anchor.OnPlane = false;
        anchor.transform.SetPositionAndRotation(at.position, at.rotation);
    }

    private AnchorBehaviour Stage()
    {
        if (AnchorStage == null)
        {
            AnchorStage = new GameObject("Anchor").AddComponent<AnchorBehaviour>();
        }
        else if (DuplicateStage)
        {
            AnchorStage = Instantiate(AnchorStage);
        }

        return AnchorStage;
    }
}
