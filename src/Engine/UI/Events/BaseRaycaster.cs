namespace Engine.UI;

/// <summary>Finds what a pointer is over for the event system; one per canvas (or other hit source).</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_raycasters = new();

    static BaseRaycaster() => FrameHost.WorldReset += s_raycasters.Clear;

    /// <summary>The enabled raycasters, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> All => s_raycasters;

    /// <summary>The camera the pointer's ray comes from; null for screen overlays.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Where this raycaster's hits draw in the frame; higher draws later and is hit first.</summary>
    public virtual int renderPosition => CameraRenderOrder.Position(eventCamera);

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The topmost enabled raycaster at or above this one.</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var r = t.GetComponent<BaseRaycaster>();
                if (r != null && r.isActiveAndEnabled)
                {
                    root = r;
                }
            }

            return root;
        }
    }

    /// <summary>Appends the hits at the pointer's position.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    public override string ToString() => $"Name: {gameObject.name}\neventCamera: {eventCamera}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}";

    protected internal override void OnEnable() => s_raycasters.Add(this);

    protected internal override void OnDisable() => s_raycasters.Remove(this);
}
