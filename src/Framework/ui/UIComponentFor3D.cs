using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The input of a page's 3D operation graphic: one-finger (or mouse) drags turn the model, pinches and
/// the wheel zoom it, two-finger vertical drags raise or lower it; only while the module may take input.</summary>
/// <remarks>Main thread only.</remarks>
public class UIComponentFor3D : EventTrigger
{
#pragma warning disable CA1051, SA1401 // Template field and the callbacks the module binds.
    public Graphic? viewWidget;

    public Action<Vector2>? onDrag;

    public Action<float>? onPlayerScale;

    public Action<float>? onPlayerUpDown;
#pragma warning restore CA1051, SA1401

    private bool m_BCanHandle;
    private bool m_BDrag;
    private bool firstPress = true;
    private bool isCanUpDown = true;
    private bool isCanScale = true;
    private bool isCanRot = true;
    private Vector2 oldPosition1;
    private Vector2 oldPosition2;

    public bool CanHandle
    {
        get => m_BCanHandle;
        set => m_BCanHandle = value;
    }

    public bool CanUpDown
    {
        get => isCanUpDown;
        set => isCanUpDown = value;
    }

    public bool CanScale
    {
        get => isCanScale;
        set => isCanScale = value;
    }

    public bool CanRot
    {
        get => isCanRot;
        set => isCanRot = value;
    }

    /// <summary>True between a drag and its end.</summary>
    public bool IsDragging => m_BDrag;

    /// <summary>Puts the view widget back at height 0.</summary>
    public void Reset()
    {
        if (viewWidget != null)
        {
            var p = viewWidget.transform.localPosition;
            viewWidget.transform.localPosition = new Vector3(p.x, 0f, p.z);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnDrag(eventData);
        m_BDrag = true;
        if (m_BCanHandle && isCanRot && Input.touchCount < 2)
        {
            onDrag?.Invoke(eventData.delta);
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        m_BDrag = false;
    }

    public override void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnScroll(eventData);
        if (m_BCanHandle && isCanScale && eventData.scrollDelta.y != 0f)
        {
            onPlayerScale?.Invoke(-eventData.scrollDelta.y);
        }
    }

    /// <summary>The two-finger step: pinches zoom, and a common vertical move raises or lowers.</summary>
    protected override void Update()
    {
        if (!m_BCanHandle)
        {
            return;
        }

        if (Input.touchCount < 2)
        {
            firstPress = true;
            return;
        }

        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (!firstPress)
        {
            if (isCanScale)
            {
                float before = Vector2.Distance(oldPosition1, oldPosition2);
                float now = Vector2.Distance(t0.position, t1.position);
                if (before != now)
                {
                    onPlayerScale?.Invoke((before - now) / 100f);
                }
            }

            if (isCanUpDown)
            {
                float dy = ((t0.position.y - oldPosition1.y) + (t1.position.y - oldPosition2.y)) / 2f;
                if (dy != 0f)
                {
                    onPlayerUpDown?.Invoke(dy);
                }
            }
        }

        oldPosition1 = t0.position;
        oldPosition2 = t1.position;
        firstPress = false;
    }
}
