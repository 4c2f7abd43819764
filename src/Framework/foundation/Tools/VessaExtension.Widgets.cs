using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Foundation;

public static partial class VessaExtension
{
    /// <summary>The image of the descendant named <paramref name="childName"/>; null when there is no such child or it has no image.</summary>
    public static Image? GetChildImage(this Transform root, string childName) => ChildComponent<Image>(root, childName);

    /// <summary>The framework button of the descendant named <paramref name="childName"/>, or null.</summary>
    public static QuorvelButton? GetChildButton(this Transform root, string childName) =>
        ChildComponent<QuorvelButton>(root, childName);

    /// <summary>The plain UI text (not a signed-distance-field one) of the descendant named <paramref name="childName"/>, or null.</summary>
    public static Text? GetChildText(this Transform root, string childName)
    {
        var child = root.GetChildByName(childName);
        if (child == null)
        {
            return null;
        }

        foreach (var text in child.GetComponents<Text>())
        {
            if (text is not SdfText)
            {
                return text;
            }
        }

        return null;
    }

    /// <summary>The signed-distance-field text of the descendant named <paramref name="childName"/>, or null.</summary>
    public static SdfText? GetChildTmp(this Transform root, string childName) => ChildComponent<SdfText>(root, childName);

    /// <summary>Sets the graphic's colour.</summary>
    public static void SetTextColor(this Graphic graphic, float r, float g, float b, float a) =>
        graphic.color = new Color(r, g, b, a);

    /// <summary>Sets the image's colour.</summary>
    public static void SetColor(this Image image, float r, float g, float b, float alpha) =>
        image.color = new Color(r, g, b, alpha);

    /// <summary>Keeps red, green and blue and sets the alpha.</summary>
    public static void SetAlpha(this Image image, float alpha)
    {
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>Appends one option per text, in order, after the options already there.</summary>
    public static void SetOptions(this Dropdown dropdown, List<string> texts) => dropdown.AddOptions(texts);

    /// <summary>Starts a fade of the group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds
    /// and returns at once.</summary>
    public static void DoFadeExt(this CanvasGroup canvasGroup, float alpha, float duration) =>
        canvasGroup.DOFade(alpha, duration);

    private static T? ChildComponent<T>(Transform root, string childName)
        where T : Component
    {
        var child = root.GetChildByName(childName);
        return child != null ? child.GetComponent<T>() : null;
    }
}
