/*
 * Finds which graphics of one canvas lie under a pointer and appends them to the caller's shared
 * result list. Raycast takes the draw batch of the canvas's sorting root, keeps the graphics that
 * pass its tests in a second list, sorts those by depth, then works out distance and world
 * position for each. The event camera steers all of it: a null camera means the pointer is matched
 * in plain screen pixels, with distance 0. The three order properties give overlay canvases their
 * own sort values and leave other canvases to the base class.
 */
namespace Engine.UI;

/// <summary>Hits the graphics of its canvas under a pointer, topmost (drawn last) first.</summary>
/// <remarks>
/// A graphic is hit when it is a raycast target drawn this frame, the pointer is inside its rectangle (with its
/// padding), every raycast filter above it accepts the point (rect masks, canvas groups that block, focus
/// filters), and, with <see cref="ignoreReversedGraphics"/>, it faces the camera. A canvas whose camera is not drawn
/// this frame (switched off, or an overlay camera in no stack) is not hit at all.
/// </remarks>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_IgnoreReversedGraphics = true;
    [SerializeField] private BlockingObjects m_BlockingObjects = BlockingObjects.None;
    [SerializeField] private int m_BlockingMask = -1;
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Both lists are scratch space for Raycast, kept as fields so a call need not allocate them.
    /// They are in use while graphics and their filters are being asked, so Raycast must not be
    /// re-entered on the same instance.
    /// </summary>
    private readonly List<Graphic> _batch = new();
    private readonly List<Graphic> _hits = new();

    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    public BlockingObjects blockingObjects
    {
        get => m_BlockingObjects;
        set => m_BlockingObjects = value;
    }

    public int blockingMask
    {
        get => m_BlockingMask;
        set => m_BlockingMask = value;
    }

    /// <summary>
    /// Looked up afresh at each read, which is why the members below take it into a local first.
    /// </summary>
    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>
    /// Null for an overlay canvas and when there is no canvas. Otherwise it is the root canvas's
    /// camera, with Camera.main as the fallback, which may be null too.
    /// </summary>
    public override Camera? eventCamera
    {
        get
        {
            var c = canvas;
            if (c == null)
            {
                return null;
            }

            var mode = c.EffectiveRenderMode;
            if (mode == RenderMode.ScreenSpaceOverlay)
            {
                return null;
            }

            var root = c.rootCanvas;
            return root.worldCamera != null ? root.worldCamera : Camera.main;
        }
    }

    public override int renderPosition
    {
        get
        {
            var c = canvas;
            return c != null && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? CameraRenderOrder.Overlay : base.renderPosition;
        }
    }

    public override int sortOrderPriority
    {
        get
        {
            var c = canvas;
            return c != null && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.renderOrderSortingOrder : base.sortOrderPriority;
        }
    }

    public override int renderOrderPriority
    {
        get
        {
            var c = canvas;
            return c != null && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingRoot.EnableSerial : base.renderOrderPriority;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var c = canvas;
        if (c == null || !c.isActiveAndEnabled)
        {
            return;
        }

        var cam = eventCamera;
        if (cam != null && CameraRenderOrder.Position(cam) < 0)
        {
            // A camera that is switched off, or an overlay camera in no stack, draws nothing of the canvas.
            return;
        }

        var pointer = eventData.position;
        // Both edges count as inside: on a screen 1920 wide, x = 1920 passes and 1921 is rejected.
        // With a camera, only its own part of the screen accepts the pointer.
        var area = cam == null ? new Rect(0f, 0f, Screen.width, Screen.height) : cam.pixelRect;
        if (pointer.x < area.xMin || pointer.y < area.yMin || pointer.x > area.xMax || pointer.y > area.yMax)
        {
            return;
        }

        CanvasTraversal.DrawBatch(c.SortingRoot, _batch);
        _hits.Clear();
        foreach (var g in _batch)
        {
            // The batch is that of the sorting root, so it can hold graphics of other canvases.
            // The canvas test keeps this raycaster to its own.
            if (!g.raycastTarget || g.canvasRenderer.cull || g.canvas != c)
            {
                continue;
            }

            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pointer, cam, g.raycastPadding))
            {
                continue;
            }

            // Only the position of the transform is compared with the far plane, not the corners
            // of the rectangle.
            if (cam != null && cam.WorldToScreenPoint(g.rectTransform.position).z > cam.farClipPlane)
            {
                continue;
            }

            if (g.Raycast(pointer, cam))
            {
                _hits.Add(g);
            }
        }

        _hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        var ray = RectTransformUtility.ScreenPointToRay(cam, pointer);
        int sortingOrder = c.renderOrderSortingOrder;
        foreach (var g in _hits)
        {
            var t = g.transform;
            var facing = t.rotation * Vector3.forward;
            if (m_IgnoreReversedGraphics)
            {
                var look = cam == null ? Vector3.forward : cam.transform.rotation * Vector3.forward;
                // A graphic turned 60° from the view gives 0.5 and stays; one turned 180° gives −1
                // and is dropped. Edge-on, at 0, counts as reversed.
                if (Vector3.Dot(look, facing) <= 0f)
                {
                    continue;
                }
            }

            float distance = 0f;
            if (cam != null)
            {
                float along = Vector3.Dot(facing, ray.direction);
                // Distance along the ray to the graphic's plane. A plane 10 units ahead, met by a
                // ray with a cosine of 0.5, gives 10 / 0.5 = 20. The sign of the facing cancels
                // out, and a ray parallel to the plane gets 0 instead of a division by almost
                // zero. A negative result means the plane lies behind the ray's origin.
                distance = MathF.Abs(along) < 1e-12f ? 0f : Vector3.Dot(facing, t.position - ray.origin) / along;
                if (distance < 0f)
                {
                    continue;
                }
            }

            // The index is the list's length before this entry is added, so it counts on from
            // results other raycasters have already put there.
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = pointer,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingOrder = sortingOrder,
                worldPosition = ray.origin + (ray.direction * distance),
                worldNormal = -facing,
            });
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<Canvas>() == null)
        {
            gameObject.AddComponent<Canvas>();
        }
    }
}
