using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Cameras;

/// <summary>Drives the globe for the scripts: flights there and back, the spin, zoom news, the host's compass and the
/// region switch of tile sources.</summary>
/// <remarks>
/// It sits on the earth object beside the <see cref="GlobeMap"/>. Every frame it measures the screen angle of the
/// North Pole and tells the host when that angle changed, rolls the camera north when asked, and in earth mode 2
/// switches the tile source by whether the screen centre lies inside the region's outline. The scripts reach it
/// through <see cref="EarthProxy"/> or <see cref="Instance"/>. Main thread only.
/// </remarks>
#pragma warning disable IDE1006 // The documented names of the compass fields and constants are the scripts' names.
public sealed partial class EarthManager : Behaviour
{
    /// <summary>Latitude and longitude the fly-back aims at before the spin.</summary>
    public const float BackLatitude = 49.90757f;

    public const float BackLongitude = 36.27551f;

    public const int bounceMin = 0;

    public const int bounceMax = 4;

    /// <summary>Tile source inside the region's outline, and the worldwide one outside it.</summary>
    public const int RegionTileSource = 1;

    public const int WorldTileSource = 142;

    private const string ZoomingGlobal = "OnEarthZooming";
    private const string ZoomEndGlobal = "OnEarthZoomEnd";

    private static EarthManager? s_instance;

    private readonly LuaGlobalCache<LuaFunction> m_OnEarthZooming = new(ZoomingGlobal);
    private readonly LuaGlobalCache<LuaFunction> m_OnEarthZoomEnd = new(ZoomEndGlobal);

    private GlobeMap? map;
    private Camera? mainCamera;
    private int earthMode = 1;
    private float cameraAutoRotationSpeed;
    private readonly Vector2 northLatLon = new(90f, -180f);
    private Vector2 PointA;
    private Vector2 PointZero;
    private Vector2 upDir;
    private float goNorthAngle;
    private readonly float cameraRotateSpeed = 1.5f;
    private GoNorthNative? goNorthNative;
    private GoNorthMessage? goNorthMessage;
    private bool syncNorth = true;
    private Tweener? t;
    private Tweener? t1;
    private Tweener? t2;
    private Tweener? t3;
    private float tempNative;

    /// <summary>Result of the last region test that changed it.</summary>
    public bool isInChina;

    /// <summary>A roll towards north is under way.</summary>
    public bool isGoNorth;

    /// <summary>Bounce intensity of the last flight.</summary>
    public float curIntensity;

    public float minIntensity;

    public float maxIntensity = 4f;

    /// <summary>Kept for the scripts; the manager does not read it.</summary>
    public float maxZoomLevel = 1f;

    /// <summary>Duration of the last flight, seconds.</summary>
    public float curDuration;

    public float minDuration = 1f;

    public float maxDuration = 10f;

    /// <summary>Fly distance in metres at which duration and bounce reach their maximum.</summary>
    public long maxDistance = 20000;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<EarthManager>();

    static EarthManager() => FrameHost.WorldReset += () => s_instance = null;

    /// <summary>The earth manager of the scene, or null.</summary>
    public static EarthManager? Instance => s_instance != null ? s_instance : null;

    /// <summary>The current spin speed: the last value given to <see cref="SetAutoSpeed"/>.</summary>
    internal float AutoRotationSpeed => cameraAutoRotationSpeed;

    internal int EarthMode => earthMode;

    internal bool SyncNorth => syncNorth;

    /// <summary>The last compass angle sent to the host.</summary>
    internal float LastSentAngle => tempNative;

    /// <summary>The tweens of a running fly-back: the zoom, then the three spin stages.</summary>
    internal (Tweener? Zoom, Tweener? SpinUp, Tweener? Spin, Tweener? SpinDown) BackTweens => (t, t1, t2, t3);

    /// <summary>The compass origin and the point straight above it, in screen pixels.</summary>
    internal (Vector2 Origin, Vector2 Up) CompassFrame => (PointZero, PointA);

    /// <summary>The region's outline, (longitude, latitude) in degrees, closed from the last vertex to the first.</summary>
    internal static ReadOnlySpan<Vector2> Outline => s_polyPoints;

    public Transform? GetWorldMapGlobalTrans() => GetWorldMapGlobal() is { } globe ? globe.transform : null;

    public void SetEarthMode(int i) => earthMode = i;

    /// <summary>(longitude, latitude) of the globe's last converted centre point; (0, 0) without a globe.</summary>
    public static Vector2 GetCenterGis() =>
        GlobeMap.instance is { } globe ? new Vector2(globe.centerLongitude, globe.centerLatitude) : Vector2.zero;

    public void SetEarthDistance(float min, float max)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.minDistance = min;
            globe.maxDistance = max;
        }
    }

    /// <summary>Distance from the main camera to the globe's position; 0 when either is missing.</summary>
    public float GetEarthDistance()
    {
        var globe = GetWorldMapGlobal();
        return globe == null || mainCamera == null
            ? 0f
            : Vector3.Distance(mainCamera.transform.position, globe.transform.position);
    }

    /// <summary>Flies to a latitude and longitude; −1 as duration or intensity grows that value with the distance.</summary>
    /// <returns>The duration used, seconds; 0 without a globe.</returns>
    public float SetEarthState(float lat, float lon, float duration, float zoomLevel, float intensity)
    {
        curDuration = duration;
        curIntensity = intensity;
        var globe = GetWorldMapGlobal();
        if (globe == null)
        {
            return 0f;
        }

        float current = globe.zoomLevel;
        Logger.Info("当前zoomlevel:" + Text(current));
        Logger.Info("目标zoomlevel:" + Text(zoomLevel));
        if (current <= 0.001f && IsVisibleView(lat, lon))
        {
            curDuration = minDuration;
            Logger.Info("目标点在视野内");
            globe.flyBounce = 0f;
            globe.FlyTo(lat, lon, curDuration, zoomLevel);
            return curDuration;
        }

        double d = GlobeMap.GreatCircleDistance(globe.centerLatitude, globe.centerLongitude, lat, lon);
        Logger.Info("SetEarthState距离屏幕中心点的距离:" + d.ToString(CultureInfo.InvariantCulture));

        // A divisor of zero or less counts every distance as the longest.
        float share = maxDistance > 0 ? (float)Math.Clamp(d / maxDistance, 0d, 1d) : 1f;
        if (curIntensity == -1f)
        {
            curIntensity = minIntensity + ((maxIntensity - minIntensity) * share);
            Logger.Info("curIntensity:" + Text(curIntensity));
        }

        if (curDuration == -1f)
        {
            curDuration = minDuration + ((maxDuration - minDuration) * share);
        }

        globe.flyBounce = curIntensity;
        globe.FlyTo(lat, lon, curDuration, zoomLevel);
        return curDuration;
    }

    public void SetNavigationBounceIntensity(float intensity)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.flyBounce = intensity;
        }
    }

    public float GetCameraDistance() => GetWorldMapGlobal() is { } globe ? globe.GetCameraDistance() : 0f;

    public void SetCameraDistance(float distanceCenter) => GetWorldMapGlobal()?.SetCameraDistance(distanceCenter);

    public void StopFly() => GetWorldMapGlobal()?.StopNavigation();

    /// <summary>Stops flights, zooms and orbit turns; nothing before the globe has been taken.</summary>
    public void StopAnyNavigation()
    {
        if (map != null)
        {
            map.StopAnyNavigation();
        }
    }

    /// <summary>Creates an object named <paramref name="name"/> on the globe at a latitude and longitude; it stays in the scene.</summary>
    /// <returns>Its world position; zero, creating nothing, without a globe.</returns>
    public static Vector3 Gis2V3(string name, float latitude, float longitude)
    {
        var globe = Instance is { } manager ? manager.GetWorldMapGlobal() : GlobeMap.instance;
        if (globe == null)
        {
            return Vector3.zero;
        }

        var marker = new GameObject(name);
        marker.transform.SetParent(globe.transform, false);
        marker.transform.localPosition = GlobeMap.LatLonToLocal(latitude, longitude);
        marker.transform.localRotation = Quaternion.identity;
        marker.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        return marker.transform.position;
    }

    /// <summary>World position of a latitude and longitude on the globe; zero without a globe.</summary>
    public void Gis2V3Pos(float latitude, float longitude, out float x, out float y, out float z)
    {
        Vector3 p = GetWorldMapGlobal() is { } globe
            ? globe.transform.TransformPoint(GlobeMap.LatLonToLocal(latitude, longitude))
            : Vector3.zero;
        (x, y, z) = (p.x, p.y, p.z);
    }

    /// <summary>Whether a latitude and longitude lie on the camera's side of the globe and inside its view.</summary>
    public bool IsVisibleView(float lat, float lon)
    {
        if (mainCamera == null)
        {
            return false;
        }

        Vector3 world = transform.TransformPoint(GlobeMap.LatLonToLocal(lat, lon));
        Vector3 v = world - transform.position;
        if (Vector3.Dot(mainCamera.transform.forward, v) >= -0.2f)
        {
            return false;
        }

        Vector3 viewport = mainCamera.WorldToViewportPoint(world);
        Rect r = mainCamera.rect;
        return viewport.x >= r.xMin && viewport.x <= r.xMax && viewport.y >= r.yMin && viewport.y <= r.yMax;
    }

    /// <summary>True when a world point is nearer to the main camera than the globe's centre is.</summary>
    public static bool NoCover(float x, float y, float z)
    {
        var manager = Instance;
        if (manager == null || manager.mainCamera == null || manager.GetWorldMapGlobal() is not { } globe)
        {
            return false;
        }

        Vector3 eye = manager.mainCamera.transform.position;
        return Vector3.Distance(eye, new Vector3(x, y, z)) < Vector3.Distance(eye, globe.transform.position);
    }

    /// <summary>Tweens the globe's zoom level to <paramref name="targetZoomLevel"/>; the spin is left alone.</summary>
    public void Back(float targetZoomLevel, float duration)
    {
        t?.Kill();
        t = null;
        if (GetWorldMapGlobal() is not { } globe)
        {
            return;
        }

        t = ZoomTween(globe, targetZoomLevel, duration);
    }

    /// <summary>Flies back out to a zoom level, then turns the camera once slowly around the globe.</summary>
    /// <param name="targetZoomLevel">The zoom level to fly back to.</param>
    /// <param name="backEarthDuration">Not used.</param>
    /// <param name="autoSpeed">The spin speed; 0.5 turns 30 degrees a second.</param>
    public void BackAndRotate(float targetZoomLevel, float backEarthDuration, float autoSpeed = 0.5f)
    {
        _ = backEarthDuration;
        var globe = GetWorldMapGlobal();
        float current = globe != null ? globe.zoomLevel : 0f;

        // With no zoom to go out to, the ratio means nothing: the shortest flight is taken.
        float share = targetZoomLevel <= 0f ? 1f : Math.Clamp(current / targetZoomLevel, 0f, 1f);
        float duration = 5f + ((0.5f - 5f) * share);
        Logger.Info("backduration:" + Text(duration));
        KillBackAndRotate();
        if (globe == null)
        {
            return;
        }

        globe.FlyTo(BackLatitude, BackLongitude, duration, targetZoomLevel);
        t = ZoomTween(globe, targetZoomLevel, duration).OnComplete(() => StartSpin(autoSpeed));
    }

    /// <summary>Stops the fly-back and the spin without completing them, and sets the spin speed to 0.</summary>
    public void KillBackAndRotate()
    {
        t?.Kill();
        t1?.Kill();
        t2?.Kill();
        t3?.Kill();
        t = t1 = t2 = t3 = null;
        SetAutoSpeed(0f);
    }

    /// <summary>Sets the spin speed and turns the camera once around the earth object by speed × frame time × −60 degrees.</summary>
    public void SetAutoSpeed(float speed)
    {
        if (GetWorldMapGlobal() == null)
        {
            return;
        }

        cameraAutoRotationSpeed = speed;
        if (mainCamera != null)
        {
            Transform eye = mainCamera.transform;
            eye.RotateAround(transform.position, eye.up, speed * Time.deltaTime * -60f);
        }
    }

    public float GetZoomLevel() => GetWorldMapGlobal() is { } globe ? globe.zoomLevel : 0f;

    public float GetTileZoomLevel() => GetWorldMapGlobal() is { } globe ? globe.tileZoom : 0f;

    public void ShowTiles(bool show)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.tileLayer = show;
        }
    }

    /// <summary>0: the globe turns under the pointer; 1: the camera orbits.</summary>
    public void SetNavigationMode(int state)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.navigationModeIndex = state;
        }
    }

    public void SetAllowUserRotation(bool allow)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.userRotation = allow;
        }
    }

    public void SetAllowUserZoom(bool allow)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.userZoom = allow;
        }
    }

    public void SetAllowTwist(bool allow)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.twist = allow;
        }
    }

    /// <summary>Right drag: 0 nothing, 1 rotates, 2 orbits the camera.</summary>
    public void SetRightDragBehaviour(int i)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.rightDragIndex = i;
        }
    }

    /// <summary>Has no effect.</summary>
    public void SetEnableOrbit(bool enable) => _ = enable;

    public void SetEarthScriptEnable(bool enable)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.enabled = enable;
        }
    }

    /// <summary>The globe's sun: the scene's "Directional Light" (true) or the earth object's child "Sun" (false).</summary>
    /// <exception cref="InvalidOperationException">True, and the scene has no "Directional Light"; the sun is unchanged.</exception>
    public void SetEarthLight(bool device)
    {
        Transform? sun;
        if (device)
        {
            var light = GameObject.Find("Directional Light");
            if (light == null)
            {
                throw new InvalidOperationException("SetEarthLight(true): the scene has no object named \"Directional Light\"");
            }

            sun = light.transform;
        }
        else
        {
            sun = transform.Find("Sun");
        }

        if (GetWorldMapGlobal() is { } globe)
        {
            globe.sunTransform = sun;
        }
    }

    public void SetZoomSpeed(float zoomSpeed, float moveSpeed)
    {
        if (GetWorldMapGlobal() is { } globe)
        {
            globe.zoomSpeedSetting = zoomSpeed;
            globe.sensitivity = moveSpeed;
        }
    }

    public void SetSyncNorth(bool sync) => syncNorth = sync;

    /// <summary>The globe component: the one taken before while it exists, else the scene's globe (may be null).</summary>
    private GlobeMap? GetWorldMapGlobal()
    {
        if (map != null)
        {
            return map;
        }

        map = GlobeMap.instance;
        return map;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private Tweener ZoomTween(GlobeMap globe, float targetZoomLevel, float duration) =>
        Tween.To(() => globe.zoomLevel, v => globe.zoomLevel = v, targetZoomLevel, duration).SetLink(this);

    protected override void Awake()
    {
        s_instance = this;
        mainCamera = Camera.main;
        CalculateNorthDir();
    }

    protected override void Start()
    {
        map = GlobeMap.instance;
        if (map != null)
        {
            map.OnDistanceEndEvent += OnDistanceEndEvent;
            map.MouseZoomStart += OnZoomStartCallBack;
        }
    }

    protected override void Update()
    {
        if (syncNorth)
        {
            GetNorthCurrentAngleUpdate();
        }

        if (earthMode == 2 && GetWorldMapGlobal() is { } globe)
        {
            globe.RefreshCenter();
            bool inside = CheckInChina();
            if (inside != isInChina)
            {
                isInChina = inside;
                globe.tileSource = inside ? RegionTileSource : WorldTileSource;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (map != null)
        {
            map.OnDistanceEndEvent -= OnDistanceEndEvent;
            map.MouseZoomStart -= OnZoomStartCallBack;
        }

        // Any earth manager's end clears the slot, as the scripts expect one at a time.
        s_instance = null;
        t?.Kill();
        t1?.Kill();
        t2?.Kill();
        t3?.Kill();
        t = t1 = t2 = t3 = null;
        m_OnEarthZooming.Drop();
        m_OnEarthZoomEnd.Drop();
    }

    /// <summary>The zoom step of a frame of user zoom, to "OnEarthZooming".</summary>
    private void OnZoomStartCallBack(float ZoomDistance) =>
        m_OnEarthZooming.Get(createEngine: false)?.Call(ZoomDistance);

    /// <summary>The end of a user zoom, to "OnEarthZoomEnd".</summary>
    private void OnDistanceEndEvent() => m_OnEarthZoomEnd.Get(createEngine: false)?.Call();

    private void StartSpin(float autoSpeed)
    {
        t?.Kill();
        t = null;
        if (GetWorldMapGlobal() is not { } globe || mainCamera == null)
        {
            return;
        }

        Camera eye = mainCamera;
        Vector3 target = globe.transform.position - eye.transform.position;
        t1 = Tween.To(() => 0f, SetAutoSpeed, autoSpeed, 2f).SetLink(this).OnComplete(() =>
        {
            t1?.Kill();
            t1 = null;
            bool? positive = null;
            t2 = Tween.To(() => autoSpeed - 0.02f, SetAutoSpeed, autoSpeed, 100f).SetLink(this);
            t2.OnUpdate(() =>
            {
                if (eye == null || globe == null)
                {
                    return;
                }

                Vector3 cur = globe.transform.position - eye.transform.position;
                float angle = Vector3.Angle(target, cur);
                bool sign = Vector3.Dot(Vector3.Cross(cur, target), Vector3.down) >= 0f;
                float swept = angle;
                if (positive is not { } first)
                {
                    positive = sign;
                }
                else if (sign != first)
                {
                    swept = 360f - angle;
                }

                if (swept >= 260f)
                {
                    t2?.Kill();
                    t2 = null;
                    SlowDown(globe, eye, target);
                }
            });
        });
    }

    private void SlowDown(GlobeMap globe, Camera eye, Vector3 target)
    {
        t3 = Tween.To(() => cameraAutoRotationSpeed, SetAutoSpeed, 0f, 10f).SetLink(this).OnComplete(() => t3 = null);
        t3.OnUpdate(() =>
        {
            if (eye == null || globe == null)
            {
                return;
            }

            if (Vector3.Angle(target, globe.transform.position - eye.transform.position) <= 0.2f)
            {
                t3?.Kill();
                t3 = null;
                SetAutoSpeed(0f);
            }
        });
    }

    private sealed class GoNorthNative
    {
        public string actionCode { get; set; } = string.Empty;

        public GoNorthMessage? actionMessage { get; set; }
    }

    private sealed class GoNorthMessage
    {
        public string radius { get; set; } = "0";

        public bool isUp { get; set; }
    }
}
#pragma warning restore IDE1006
