using System.Collections;
using Engine;
using Engine.UI;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>One item of a <see cref="RotationPageView"/>; its object name is the whole number the arrival reports.</summary>
/// <remarks>A placement animates position, fade and scale over <see cref="m_PlayAnimTime"/> and sets the draw order
/// 0.1 s later; animations are fire-and-forget. Only an opaque item's click area takes clicks. Main thread only.</remarks>
public class PageItem : Behaviour
{
    private const float OrderDelay = 0.1f;

#pragma warning disable CA1051, SA1401 // Animation time, as templates name it.
    public float m_PlayAnimTime = 0.5f;
#pragma warning restore CA1051, SA1401

    private int index;
    private RotationPageView? owner;
    private int ItemCount;
    private float Scaling;
    private Action<float>? MoveAction;
    private Action<int>? OnClickMoveAction;
    private CanvasGroup? _cg;
    private EmptyImage? mBtnImage;
    private RectTransform? myRect;
    private CoroutineHandler? _Coroutine;
    private Coroutine? _ownCoroutine;

    /// <summary>The item's current slot.</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    private CanvasGroup Group => _cg ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    private EmptyImage? ClickArea => mBtnImage ??= GetComponentInChildren<EmptyImage>(true);

    private RectTransform MyRect => myRect ??= (RectTransform)transform;

    public void SetOwner(RotationPageView view)
    {
        owner = view;
        ItemCount = view.GetItemListCount();
        Scaling = view.Scaling;
    }

    public void AddEventlistenr(Action<float> move, Action<int> click)
    {
        MoveAction = move;
        OnClickMoveAction = click;
    }

    /// <summary>Animates the item to the slot and sets its draw order a moment later.</summary>
    public void SetPositon(ItemPosData slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        MyRect.DOAnchorPosX(slot.X, m_PlayAnimTime);
        MyRect.DOAnchorPosY(-slot.Y, m_PlayAnimTime);
        Group.DOFade(slot.Alpha, m_PlayAnimTime);
        if (ClickArea != null)
        {
            ClickArea.raycastTarget = slot.Alpha == 1f;
        }

        slot.ScareTimes = (float)ScalingFunc(slot.Order, Scaling);
        float s = slot.ScareTimes;
        transform.DOScale(new Vector3(s, s, 0f), m_PlayAnimTime).OnComplete(() =>
        {
            if (index == 0 && owner != null && this != null)
            {
                owner.ItemArrived(this);
            }
        });

        StopOrderTask();
        var routine = SetOrderLater(slot.Order);
        if (CoroutineManager.Instance is { } scheduler)
        {
            _Coroutine = scheduler.StartCoroutineRequestInternal(routine);
        }
        else
        {
            _ownCoroutine = StartCoroutine(routine);
        }
    }

    /// <summary>The scale of the slot with draw order <paramref name="order"/>: 1 at the front, else a power of <paramref name="value"/>.</summary>
    public double ScalingFunc(int order, float value)
    {
        int c = ItemCount;
        if (order == c - 1)
        {
            return 1;
        }

        double need = (c - 1 - order) / 2.0;
        for (int k = 1; k <= c; k++)
        {
            if (k >= need)
            {
                return Math.Pow(value, k);
            }
        }

        return 1;
    }

    /// <summary>A click on a side item turns it to the front; the front item ignores clicks.</summary>
    public void OnClickItem()
    {
        if (index != 0)
        {
            OnClickMoveAction?.Invoke(index);
        }
    }

    /// <summary>Parents the item object, keeping its world position.</summary>
    public void SetParent(Transform parent) => transform.SetParent(parent, true);

    public void SetImage(Sprite sprite)
    {
    }

    protected override void OnDisable() => StopOrderTask();

    private IEnumerator SetOrderLater(int order)
    {
        yield return new WaitForSeconds(OrderDelay);
        transform.SetSiblingIndex(order);
    }

    private void StopOrderTask()
    {
        if (_Coroutine != null)
        {
            _Coroutine.manager?.KillCoroutine(_Coroutine.id);
            _Coroutine = null;
        }

        if (_ownCoroutine != null)
        {
            StopCoroutine(_ownCoroutine);
            _ownCoroutine = null;
        }
    }
}
