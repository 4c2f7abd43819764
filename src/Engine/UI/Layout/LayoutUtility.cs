/*
 * Answers which size an object asks for when several of its components have a say. The named
 * getters all end in the GetLayoutProperty overload with the source output, passing a delegate
 * that picks one property and a default of 0. It reads the values the components currently report
 * and does not trigger a calculation, so during a rebuild they are current only after the
 * calculation step for that axis.
 */
namespace Engine.UI;

/// <summary>Reads the combined layout sizes of all layout elements on an object.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 means width; any other value is treated as height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Mathf.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>
    /// The two lookups are separate and may be decided by different components: a minimum of 50
    /// from one and a preferred height of 30 from another give 50.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        Mathf.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// The value of the highest-priority element that has one (values below 0 are no opinion); among elements of
    /// equal priority the largest value wins.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue,
        out ILayoutElement? source)
    {
        source = null;
        if (rect == null)
        {
            // A null rectangle yields 0, not defaultValue.
            return 0f;
        }

        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.gameObject.ComponentList)
        {
            if (c is not ILayoutElement layoutComp || c.IsDestroyed)
            {
                continue;
            }

            if (c is Behaviour b && !b.isActiveAndEnabled)
            {
                continue;
            }

            int priority = layoutComp.layoutPriority;
            if (priority < maxPriority)
            {
                continue;
            }

            float prop = property(layoutComp);
            // Skipped before maxPriority is raised, so an element without an opinion does not shut
            // out lower priorities. With priority 1 reporting -1 and two elements of priority 0
            // reporting 80 and 120, the result is 120.
            if (prop < 0f)
            {
                continue;
            }

            if (priority > maxPriority)
            {
                // A higher priority replaces the value even when its own is smaller, and this also
                // discards the default: 3 from the first element beats a default of 10.
                min = prop;
                maxPriority = priority;
                source = layoutComp;
            }
            else if (prop > min)
            {
                // On an exact tie the earlier component stays the source.
                min = prop;
                source = layoutComp;
            }
        }

        return min;
    }
}
