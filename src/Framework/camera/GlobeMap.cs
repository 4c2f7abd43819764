using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Cameras;

/// <summary>The globe of the earth view: the orbit camera plus a tiled sphere, a sun and a position calculator.</summary>
/// <remarks>
/// Points on the globe are latitude and longitude in degrees on a sphere of radius 0.5, the North Pole at the top,
/// longitude 0 facing −z and east towards +x. One instance at a time is <see cref="instance"/>. Main thread only.
/// </remarks>
public sealed class GlobeMap : CameraControl
{
    /// <summary>The earth's mean radius in metres, for great-circle distances.</summary>
    public const double EarthRadius = 6_371_000d;

    /// <summary>The near clip the globe's camera gets, well inside the nearest zoom distance.</summary>
    public const float NearClip = 0.01f;

    private static GlobeMap? s_instance;

    private GlobeTiles? _tiles;
    private bool _tileLayer = true;
    private int _tileSource = 1;
    private bool _sun = true;
    private Transform? _sunTransform;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<GlobeMap>();

    /// <summary>The globe map in the scene, or null.</summary>
    public static GlobeMap? instance => s_instance != null ? s_instance : null;

    /// <summary>Base address of each tile source, by source code; tiles are "&lt;base&gt;&lt;z&gt;/&lt;x&gt;/&lt;y&gt;.jpg".</summary>
    public Dictionary<int, string> tileAddresses { get; } = new();

    /// <summary>Sets the base address of a tile source, such as "http://host/tiles/1/".</summary>
    public void SetTileAddress(int source, string baseAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseAddress);
        tileAddresses[source] = baseAddress;
        _tiles?.Refresh();
    }

    /// <summary>A flight is under way.</summary>
    public bool isFlying => flyToActive;

    /// <summary>The camera sits inside the globe.</summary>
    public bool invertedMode
    {
        get => earthInvertedMode;
        set => earthInvertedMode = value;
    }

    /// <summary>Switch of drag, key and right-button rotation.</summary>
    public bool userRotation
    {
        get => allowUserRotation;
        set => allowUserRotation = value;
    }

    /// <summary>Switch of wheel and pinch zoom.</summary>
    public bool userZoom
    {
        get => allowUserZoom;
        set => allowUserZoom = value;
    }

    /// <summary>Switch of the two-finger twist that rolls the view.</summary>
    public bool twist
    {
        get => allowTwistRotation;
        set => allowTwistRotation = value;
    }

    /// <summary>Bounce of later flights, as a fraction of the camera distance at mid-flight.</summary>
    public float flyBounce { get; set; }

    /// <summary>Drag sensitivity in both navigation modes.</summary>
    public float sensitivity
    {
        get => dragSensibility;
        set
        {
            mouseDragSensitivity = value;
            cameraRotationSensibility = value;
        }
    }

    /// <summary>Zoom speed in both navigation modes.</summary>
    public float zoomSpeedSetting
    {
        get => zoomSpeed;
        set
        {
            cameraZoomSpeed = value;
            mouseWheelSensitivity = value;
        }
    }

    /// <summary>0: the globe turns under the pointer; 1: the camera circles the globe.</summary>
    public int navigationModeIndex
    {
        get => (int)navigationMode;
        set => navigationMode = value == 0 ? NAVIGATION_MODE.EARTH_ROTATES : NAVIGATION_MODE.CAMERA_ROTATES;
    }

    /// <summary>Right drag: 0 nothing, 1 rolls the view, 2 orbits.</summary>
    public int rightDragIndex
    {
        get => (int)rightButtonDragBehaviour;
        set => rightButtonDragBehaviour = (DRAG_BEHAVIOUR)Math.Clamp(value, 0, 2);
    }

    public float minDistance
    {
        get => zoomMinDistance;
        set => zoomMinDistance = value;
    }

    public float maxDistance
    {
        get => zoomMaxDistance;
        set => zoomMaxDistance = value;
    }

    /// <summary>Off, the globe is a plain sphere and no tiles are fetched.</summary>
    public bool tileLayer
    {
        get => _tileLayer;
        set
        {
            _tileLayer = value;
            _tiles?.Refresh();
        }
    }

    /// <summary>The tile source code; an unknown code is logged and ignored.</summary>
    public int tileSource
    {
        get => _tileSource;
        set
        {
            if (!tileAddresses.ContainsKey(value))
            {
                EngineLog.Warning($"globe: no address for tile source {value}; keeping source {_tileSource}");
                return;
            }

            _tileSource = value;
            _tiles?.Refresh();
        }
    }

    /// <summary>The finest tile level the sources offer.</summary>
    public int maxTileZoom { get; set; } = 2;

    /// <summary>Tiles kept loaded at most; evicted tiles' textures are destroyed.</summary>
    public int tileCacheCapacity { get; set; } = 96;

    /// <summary>The tile level the camera distance calls for, from 0 (whole globe) to <see cref="maxTileZoom"/>.</summary>
    public int tileZoom
    {
        get
        {
            Camera? cam = mainCamera;
            float distance = GetCameraDistance();
            if (cam == null || distance <= radius)
            {
                return maxTileZoom;
            }

            // The globe's diameter on screen in pixels, against the pixels per radian a level has at its centre.
            float half = cam.fieldOfView * 0.5f * Mathf.Deg2Rad;
            float angular = 2f * MathF.Asin(Math.Clamp(radius / distance, 0f, 1f));
            float diameter = cam.pixelHeight * angular / (2f * half);
            float needed = MathF.Log2(MathF.Max(diameter * MathF.PI / (2f * GlobeTiles.TileSize), 1f));
            return Math.Clamp((int)MathF.Ceiling(needed - 0.01f), 0, maxTileZoom);
        }
    }

    /// <summary>Lit by the sun; off, the globe is drawn in its night shade.</summary>
    public bool sun
    {
        get => _sun;
        set
        {
            _sun = value;
            _tiles?.Refresh();
        }
    }

    /// <summary>The transform that stands for the sun; none puts the globe in its night shade.</summary>
    public Transform? sunTransform
    {
        get => _sunTransform != null ? _sunTransform : null;
        set
        {
            _sunTransform = value;
            sun = value != null;
        }
    }

    /// <summary>Zoom level: 0 nearest, 1 where the globe fits the view; a write applies at once.</summary>
    public float zoomLevel
    {
        get => GetZoomLevel();
        set
        {
            PrepareCamera();
            SetCameraDistance(GetZoomLevelDistance(MathF.Max(0f, value)));
        }
    }

    /// <summary>Latitude at the screen centre, as of the last <see cref="RefreshCenter"/>.</summary>
    public float centerLatitude { get; private set; }

    public float centerLongitude { get; private set; }

    /// <summary>The tile layer is on and every part of the globe shows a tile of the level the distance asks for.</summary>
    public bool tilesComplete =>
        _tileLayer && _tiles is { Complete: true, PlainShown: false } tiles && tiles.DisplayLevel == tileZoom;

    internal GlobeTiles? Tiles => _tiles;

    /// <summary>Flies so that a latitude and longitude come to the screen centre, ending at a zoom level.</summary>
    public CallbackHandler FlyTo(float latitude, float longitude, float duration, float targetZoomLevel)
    {
        PrepareCamera();
        StopNavigation();
        return FlyToLocationAtDistance(
            LatLonToLocal(latitude, longitude), duration, flyBounce, GetZoomLevelDistance(MathF.Max(0f, targetZoomLevel)));
    }

    /// <summary>Takes the latitude and longitude at the screen centre.</summary>
    public void RefreshCenter()
    {
        (centerLatitude, centerLongitude) = LocalToLatLon(GetCurrentMapLocation(false));
    }

    /// <summary>The globe-local point of a latitude and longitude in degrees.</summary>
    public static Vector3 LatLonToLocal(float latitude, float longitude)
    {
        double lat = latitude * Math.PI / 180d;
        double lon = longitude * Math.PI / 180d;
        return new Vector3(
            (float)(radius * Math.Cos(lat) * Math.Sin(lon)),
            (float)(radius * Math.Sin(lat)),
            (float)(-radius * Math.Cos(lat) * Math.Cos(lon)));
    }

    /// <summary>Latitude and longitude in degrees of a globe-local point; the poles give longitude −180.</summary>
    public static (float Latitude, float Longitude) LocalToLatLon(Vector3 local)
    {
        double length = Math.Sqrt((local.x * local.x) + (local.y * local.y) + (local.z * local.z));
        if (length < 1e-9)
        {
            return (0f, 0f);
        }

        double lat = Math.Asin(Math.Clamp(local.y / length, -1d, 1d)) * 180d / Math.PI;
        double horizontal = Math.Sqrt((local.x * local.x) + (local.z * local.z));
        double lon = horizontal < 1e-7 * length ? -180d : Math.Atan2(local.x, -local.z) * 180d / Math.PI;
        return ((float)lat, (float)lon);
    }

    /// <summary>Great-circle distance in metres between two latitude/longitude points in degrees.</summary>
    public static double GreatCircleDistance(double latitude1, double longitude1, double latitude2, double longitude2)
    {
        const double ToRadians = Math.PI / 180d;
        double dLat = (latitude2 - latitude1) * ToRadians;
        double dLon = (longitude2 - longitude1) * ToRadians;
        double a = (Math.Sin(dLat / 2d) * Math.Sin(dLat / 2d))
            + (Math.Cos(latitude1 * ToRadians) * Math.Cos(latitude2 * ToRadians) * Math.Sin(dLon / 2d) * Math.Sin(dLon / 2d));
        return 2d * EarthRadius * Math.Asin(Math.Min(1d, Math.Sqrt(a)));
    }

    protected override void Awake()
    {
        s_instance = this;
        _tiles = new GlobeTiles(this);
    }

    /// <summary>
    /// Brings the camera's near clip inside the nearest zoom distance: the distance limits keep the camera a near
    /// clip above the surface, so a far near clip would hold it short of zoom level 0.
    /// </summary>
    private void PrepareCamera()
    {
        if (mainCamera is { } cam && cam.nearClipPlane > NearClip)
        {
            cam.nearClipPlane = NearClip;
        }
    }

    protected override void Update()
    {
        PrepareCamera();
        base.Update();
        _tiles?.Update();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _tiles?.Dispose();
        _tiles = null;
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
