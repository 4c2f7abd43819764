/*
 * Builds a test widget in a fixed order: RectTransform, parent, size and position come first and
 * the requested component last, so code that runs when it is added already finds the final
 * rectangle.
 */
using Engine;
using Engine.UI;

namespace Framework.Tests.Cameras;

/// <summary>Places a component on a 200 × 200 rectangle in a canvas.</summary>
internal static class Widgets
{
    public static T Make<T>(string name, Transform parent, Vector2? at = null)
        where T : Component
    {
        var go = new GameObject(name);
        var rt = (RectTransform)go.AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(200f, 200f);
        rt.anchoredPosition = at ?? Vector2.zero;
        return (T)go.AddComponent(typeof(T));
    }
}
