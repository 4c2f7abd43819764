/*
 * Holds the look of an immediate-mode control as plain mutable values, with the text colour and
 * background in a nested GUIStyleState. The shared presets are properties that build a new style
 * on each read, so changing one returned style leaves later reads as they were.
 */
namespace Engine.UI;

/// <summary>How an immediate-mode control looks: its text size, colour, alignment and background.</summary>
public sealed class GUIStyle
{
    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        font = other.font;
        fontStyle = other.fontStyle;
        // The state and padding are rebuilt so that edits to the copy don't reach the source; the
        // font and background texture stay shared references.
        normal = new GUIStyleState { textColor = other.normal.textColor, background = other.normal.background };
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
    }

    public static GUIStyle none => new();

    /// <summary>Pixels; 0 uses the default of 14.</summary>
    public int fontSize { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; }

    public Font? font { get; set; }

    public FontStyle fontStyle { get; set; }

    public GUIStyleState normal { get; set; } = new();

    public RectOffset padding { get; set; } = new(2, 2, 2, 2);

    /// <summary>
    /// With a null background, GUI.Button records its first command without a texture, leaving a
    /// rectangle in the background colour.
    /// </summary>
    internal static GUIStyle DefaultButton => new()
    {
        alignment = TextAnchor.MiddleCenter,
        normal = new GUIStyleState { textColor = new Color(0.9f, 0.9f, 0.9f, 1f), background = null },
    };

    internal static GUIStyle DefaultLabel => new() { wordWrap = true, normal = new GUIStyleState { textColor = new Color(0.9f, 0.9f, 0.9f, 1f) } };
}

/// <summary>The text colour and background of a style's normal state.</summary>
public sealed class GUIStyleState
{
    public Color textColor { get; set; } = Color.black;

    public Texture2D? background { get; set; }
}
