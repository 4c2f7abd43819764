using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.Cameras;

/// <summary>Places the player's marker on the small or the large map image from the player's ground position.</summary>
/// <remarks>
/// Nothing moves before <see cref="SetMapOffect"/> gives the terrain size. Every frame the shown map's image size over
/// the terrain size gives the scale; the player's local x and z plus <see cref="terrainOffect"/>, scaled, become the
/// shown marker's local position. The other marker stays where it is. Main thread only.
/// </remarks>
public sealed class MiniMapping : Behaviour
{
    private static MiniMapping? s_instance;

    public RectTransform? miniMapBg;
    public RectTransform? maxMapBg;
    public RectTransform? miniUIPoint;
    public RectTransform? maxUIPoint;
    public Transform? Player;
    public float terrainWidth;
    public float terrainHeigh;
    public Vector3 terrainOffect;
    public float coefficientX = 1f;
    public float coefficientY = 1f;
    public float scaleX = 1f;
    public float scaleY = 1f;
    public float stepScaleX = 1f;
    public float stepScaleY = 1f;
    public bool isBigMap;
    public Vector2 tempV2;

    private float _miniWidth;
    private float _miniHeight;
    private float _maxWidth;
    private float _maxHeight;
    private bool isInit;

    static MiniMapping() => FrameHost.WorldReset += () => s_instance = null;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<MiniMapping>();

    /// <summary>The last one created.</summary>
    public static MiniMapping? _Instance => s_instance == null ? null : s_instance;

    public void SetMapOffect(float terrainW, float terrainH, float terrainOffectX, float terrainOffectZ)
    {
        EngineLog.Log(LogLevel.Info, "[MiniMapping][SetMapOffect]");
        terrainWidth = terrainW;
        terrainHeigh = terrainH;
        terrainOffect = new Vector3(terrainOffectX, terrainOffect.y, terrainOffectZ);
        isInit = true;
    }

    public void SetMapTexture(Sprite? sprite)
    {
        foreach (var bg in (ReadOnlySpan<RectTransform?>)[miniMapBg, maxMapBg])
        {
            var image = bg == null ? null : bg.GetComponent<Image>();
            if (image != null)
            {
                image.sprite = sprite;
            }
        }
    }

    public void OpenBigMap(bool isOpen) => isBigMap = isOpen;

    protected override void Awake() => s_instance = this;

    protected override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        if (player == null)
        {
            return;
        }

        Player = player.transform;
        if (miniMapBg != null)
        {
            (_miniWidth, _miniHeight) = (miniMapBg.rect.width, miniMapBg.rect.height);
        }

        if (maxMapBg != null)
        {
            (_maxWidth, _maxHeight) = (maxMapBg.rect.width, maxMapBg.rect.height);
        }
    }

    protected override void Update()
    {
        if (Player == null || !isInit)
        {
            return;
        }

        float w = isBigMap ? _maxWidth : _miniWidth;
        float h = isBigMap ? _maxHeight : _miniHeight;
        scaleX = w * coefficientX / terrainWidth;
        scaleY = h * coefficientY / terrainHeigh;
        var p = Player.localPosition + terrainOffect;
        tempV2 = new Vector2(p.x * scaleX * stepScaleX, p.z * scaleY * stepScaleY);
        var marker = isBigMap ? maxUIPoint : miniUIPoint;
        if (marker != null)
        {
            marker.localPosition = new Vector3(tempV2.x, tempV2.y, 0f);
        }
    }
}

/// <summary>Gives the screen rectangle of the UI element it sits on, through the scene's main camera.</summary>
public sealed class POICS : Behaviour
{
    private RectTransform? _rect;
    private Camera? _camera;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<POICS>();

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _camera = Camera.main;
    }

    /// <summary>The element's screen rectangle: origin at its bottom-left corner's screen point, size to its top-right's.</summary>
    /// <exception cref="InvalidOperationException">The element has no rectangle or there was no main camera at creation.</exception>
    public Rect RectTransToScreenPos()
    {
        var rect = _rect == null ? throw new InvalidOperationException("[POICS] the element has no RectTransform.") : _rect;
        var camera = _camera == null ? throw new InvalidOperationException("[POICS] there was no main camera when the element was created.") : _camera;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        return new Rect(bottomLeft.x, bottomLeft.y, topRight.x - bottomLeft.x, topRight.y - bottomLeft.y);
    }
}
