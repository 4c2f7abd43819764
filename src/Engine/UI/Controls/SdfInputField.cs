namespace Engine.UI;

/// <summary>An input field whose text component is signed-distance-field text; the binder tells the two kinds apart.</summary>
public class SdfInputField : InputField
{
    /// <summary>The text component as signed-distance-field text, when it is one.</summary>
    public SdfText? sdfTextComponent => textComponent as SdfText;
}
