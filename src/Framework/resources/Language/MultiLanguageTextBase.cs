namespace Framework.Resources;

/// <summary>A localised text: resolves its text from the current language's items, and takes its font from the
/// current language's font table under <see cref="fontKey"/>.</summary>
/// <remarks>
/// The text comes, in this order, from a text function when one is set; from the item of <see cref="dynamicValue"/>
/// (or <see cref="dynamicValue"/> itself) or of <see cref="MultiLanguageBehaviour.LID"/> with parameter items filled
/// into its "{0}", "{1}" placeholders when parameter keys are set; else from the item of the id. Main thread only.
/// </remarks>
public abstract class MultiLanguageTextBase : MultiLanguageBehaviour
{
    /// <summary>Key into the current language's font tables.</summary>
    public string fontKey = string.Empty;

    /// <summary>Item id (or literal text) used instead of the id when parameters are set.</summary>
    public string? dynamicValue;

    /// <summary>Supplies the text directly.</summary>
    public Func<string>? setTextFunc;

    /// <summary>Item ids filled into the numbered placeholders.</summary>
    public string[]? parameterKeys;

    public override string getValue() => getText();

    public override string getPlusInfo() => string.Empty;

    /// <summary>The text resolution alone; the concrete texts add their font to it.</summary>
    public override void refresh() => ResolveText();

    public abstract string getText();

    public abstract void setText(string value);

    /// <summary>Takes the text from <paramref name="callback"/> from now on (dropping the dynamic value and parameters)
    /// and refreshes.</summary>
    public void setText(Func<string> callback)
    {
        dynamicValue = null;
        parameterKeys = null;
        setTextFunc = callback;
        refresh();
    }

    /// <summary>Fills the placeholders with the items of a copy of <paramref name="keys"/> (dropping the text function)
    /// and refreshes.</summary>
    public void setParameters(string[]? keys)
    {
        setTextFunc = null;
        parameterKeys = keys == null ? null : (string[])keys.Clone();
        refresh();
    }

    /// <summary>Uses <paramref name="dynamic"/> in place of the id (dropping the text function) and refreshes.</summary>
    public void setDynamicValue(string? dynamic)
    {
        dynamicValue = dynamic;
        setTextFunc = null;
        refresh();
    }

    protected override void OnDestroy() => setTextFunc = null;

    /// <summary>Sets the text resolved for the current language; leaves it alone when the main text is missing.</summary>
    protected void ResolveText()
    {
        if (setTextFunc != null)
        {
            setText(setTextFunc());
            return;
        }

        if (parameterKeys == null && string.IsNullOrEmpty(LID))
        {
            return;
        }

        var manager = MultiLanguageManager.Instance;
        if (parameterKeys != null)
        {
            string? value = dynamicValue != null ? manager.getItem(dynamicValue)?.value ?? dynamicValue : manager.getItem(LID)?.value;
            if (string.IsNullOrEmpty(value))
            {
                return;
            }

            for (int i = 0; i < parameterKeys.Length; i++)
            {
                string key = parameterKeys[i];
                string? p = manager.getItem(key)?.value;
                value = value.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}",
                    string.IsNullOrEmpty(p) ? key : p, StringComparison.Ordinal);
            }

            setText(value);
            return;
        }

        string? text = manager.getItem(LID)?.value;
        if (!string.IsNullOrEmpty(text))
        {
            setText(text);
        }
    }
}
