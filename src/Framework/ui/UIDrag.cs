using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>Relays the drags of a cell that has its own pointer handlers to the scroll components above it, which
/// the cell's handlers would otherwise keep from them.</summary>
/// <remarks>
/// At start it fills the drag and click slots of the cell's <see cref="UIEventTriggerListener"/>, beside what is
/// there. Each drag event goes to <see cref="mBeginDrag"/>/<see cref="mDrag"/>/<see cref="mEndDrag"/>, then to the
/// list view and the paged grid on the enclosing scroll rect's object (the grid takes begin and end only), then the
/// scroll rect, then the pinch-zoom view above the cell. With <see cref="EnableClickWhenDrag"/> false a drag cancels
/// the click of its press. Targets are looked up on first use and again when destroyed. Main thread only.
/// </remarks>
public class UIDrag : Behaviour
{
#pragma warning disable CA1051, SA1401 // Set in templates and by code under these names.
    /// <summary>When false, a drag cancels the click of the same press.</summary>
    public bool EnableClickWhenDrag = true;

    /// <summary>The enclosing scroll rect; found on first use unless set.</summary>
    public ScrollRect? mScrollViewRect;

    /// <summary>The list view on the scroll rect's object; found on first use.</summary>
    public UIDynamicScrollView? mDynamicScrollView;

    /// <summary>The paged grid on the scroll rect's object; found on first use.</summary>
    public VyxScrollView? mZ3EScrollView;

    public IBeginDragHandler? mBeginDrag;
    public IDragHandler? mDrag;
    public IEndDragHandler? mEndDrag;
#pragma warning restore CA1051, SA1401

    private ScalableScrollRect? _scalableScrollRect;

    /// <summary>The enclosing scroll rect, on the cell or its ancestors.</summary>
    public ScrollRect? ScrollViewRect
    {
        get
        {
            if (mScrollViewRect == null)
            {
                mScrollViewRect = GameTool.FindInParents<ScrollRect>(gameObject);
            }

            return mScrollViewRect;
        }
    }

    /// <summary>The pinch-zoom view on the cell or its ancestors.</summary>
    public ScalableScrollRect? ScalableScrollRect
    {
        get
        {
            if (_scalableScrollRect == null)
            {
                _scalableScrollRect = GameTool.FindInParents<ScalableScrollRect>(gameObject);
            }

            return _scalableScrollRect;
        }
    }

    /// <summary>The list view on the scroll rect's object.</summary>
    public UIDynamicScrollView? DynamicScrollView
    {
        get
        {
            if (mDynamicScrollView == null && ScrollViewRect is { } rect)
            {
                mDynamicScrollView = rect.GetComponent<UIDynamicScrollView>();
            }

            return mDynamicScrollView;
        }
    }

    /// <summary>The paged grid on the scroll rect's object.</summary>
    public VyxScrollView? Z3EScrollView
    {
        get
        {
            if (mZ3EScrollView == null && ScrollViewRect is { } rect)
            {
                mZ3EScrollView = rect.GetComponent<VyxScrollView>();
            }

            return mZ3EScrollView;
        }
    }

    protected override void Start()
    {
        var listener = UIEventTriggerListener.Get(gameObject);
        listener.onBeginDrag += OnBeginDrag;
        listener.onDrag += OnDrag;
        listener.onEndDrag += OnEndDrag;
        listener.onClick += OnClick;
    }

    private static void OnClick(GameObject go)
    {
    }

    private void OnBeginDrag(PointerEventData eventData)
    {
        if (!EnableClickWhenDrag)
        {
            eventData.eligibleForClick = false;
        }

        mBeginDrag?.OnBeginDrag(eventData);
        DynamicScrollView?.OnBeginDrag(eventData);
        Z3EScrollView?.OnBeginDrag(eventData);
        ScrollViewRect?.OnBeginDrag(eventData);
        ScalableScrollRect?.OnBeginDrag(eventData);
    }

    private void OnDrag(PointerEventData eventData)
    {
        mDrag?.OnDrag(eventData);
        DynamicScrollView?.OnDrag(eventData);
        ScrollViewRect?.OnDrag(eventData);
        ScalableScrollRect?.OnDrag(eventData);
    }

    private void OnEndDrag(PointerEventData eventData)
    {
        if (!EnableClickWhenDrag)
        {
            eventData.eligibleForClick = true;
        }

        mEndDrag?.OnEndDrag(eventData);
        DynamicScrollView?.OnEndDrag(eventData);
        Z3EScrollView?.OnEndDrag(eventData);
        ScrollViewRect?.OnEndDrag(eventData);
        ScalableScrollRect?.OnEndDrag(eventData);
    }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<UIDrag>();
        TypeRegistry.Register<ScalableScrollRect>();
        TypeRegistry.Register<QuorvelScrollView>();
    }
}
