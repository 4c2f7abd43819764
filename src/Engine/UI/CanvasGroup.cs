namespace Engine.UI;

/// <summary>Fades, disables or makes click-through a whole UI subtree.</summary>
/// <remarks>
/// Alphas multiply down the hierarchy until a group that ignores its parents. Interactable and blocks-raycasts are
/// combined with "and" the same way. A change is passed to every UI component below, so selectables update.
/// </remarks>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;
#pragma warning restore IDE1006, IDE0044

    public float alpha
    {
        get => m_Alpha;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v != m_Alpha)
            {
                m_Alpha = v;
                Changed();
            }
        }
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (value != m_Interactable)
            {
                m_Interactable = value;
                Changed();
            }
        }
    }

    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set
        {
            if (value != m_BlocksRaycasts)
            {
                m_BlocksRaycasts = value;
                Changed();
            }
        }
    }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (value != m_IgnoreParentGroups)
            {
                m_IgnoreParentGroups = value;
                Changed();
            }
        }
    }

    /// <summary>The product of the enabled groups' alphas from <paramref name="t"/> up, stopping at a group that ignores its parents.</summary>
    public static float GetAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            bool stop = false;
            foreach (var c in p.gameObject.ComponentList)
            {
                if (c is CanvasGroup g && !g.IsDestroyed && g.isActiveAndEnabled)
                {
                    a *= g.m_Alpha;
                    stop |= g.m_IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return a;
    }

    /// <summary>Whether every enabled group from <paramref name="t"/> up allows interaction.</summary>
    public static bool IsInteractable(Transform t) => AllGroups(t, static g => g.m_Interactable);

    /// <summary>Whether every enabled group from <paramref name="t"/> up lets raycasts hit.</summary>
    public static bool BlocksRaycastsAt(Transform t) => AllGroups(t, static g => g.m_BlocksRaycasts);

    /// <summary>A group also decides whether the point falls through, for the raycaster's filter pass.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private static bool AllGroups(Transform t, Func<CanvasGroup, bool> flag)
    {
        for (var p = t; p != null; p = p.parent)
        {
            bool stop = false;
            foreach (var c in p.gameObject.ComponentList)
            {
                if (c is CanvasGroup g && !g.IsDestroyed && g.isActiveAndEnabled)
                {
                    if (!flag(g))
                    {
                        return false;
                    }

                    stop |= g.m_IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }

    private void Changed()
    {
        if (!IsDestroyed)
        {
            UIBehaviour.SendCanvasGroupChanged(transform);
        }
    }
}
