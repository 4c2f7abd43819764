namespace Engine.UI;

/// <summary>Base of the UI components: adds the rectangle and canvas-group notifications to a behaviour.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>This object's rectangle; a plain transform is replaced by one on first use.</summary>
    public RectTransform rectTransform
    {
        get
        {
            var t = transform;
            return t as RectTransform ?? (RectTransform)gameObject.AddComponent(typeof(RectTransform));
        }
    }

    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>Raised when the rectangle's size changes.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>Raised when a canvas group above changes its alpha, interactable or raycast switches.</summary>
    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>Raised when the object moved to a new parent.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    internal static void SendDimensionsChanged(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIBehaviour b && !b.IsDestroyed)
            {
                try
                {
                    b.OnRectTransformDimensionsChange();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
    }

    internal static void SendParentChanged(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIBehaviour b && !b.IsDestroyed)
            {
                try
                {
                    b.OnTransformParentChanged();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
    }

    internal static void SendCanvasGroupChanged(Transform root)
    {
        foreach (var c in root.gameObject.ComponentList)
        {
            if (c is UIBehaviour b && !b.IsDestroyed)
            {
                try
                {
                    b.OnCanvasGroupChanged();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }

        foreach (var child in root.ChildList)
        {
            if (!child.IsDestroyed)
            {
                SendCanvasGroupChanged(child);
            }
        }
    }
}
