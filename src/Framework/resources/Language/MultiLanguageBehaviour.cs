using Engine;

namespace Framework.Resources;

/// <summary>A scene component that follows the current language: it applies it once when it wakes, and again whenever
/// the language manager switches language.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class MultiLanguageBehaviour : Behaviour
{
    /// <summary>The item id (see <see cref="MultiLanguageItem.LID"/>).</summary>
    public string LID = string.Empty;

    /// <summary>Free text: the component's place in the scene tree.</summary>
    public string hierachy = string.Empty;

    /// <summary>The displayed value: a text, or an image name.</summary>
    public abstract string getValue();

    public abstract string getPlusInfo();

    /// <summary>Applies the current language.</summary>
    public abstract void refresh();

    public abstract MultiLanguageItem.TYPE getType();

    protected override void Awake() => refresh();

    /// <summary>The lower-case file-name part of a settings entry (folders stripped).</summary>
    protected static string FileNameOf(string entry)
    {
        int slash = Math.Max(entry.LastIndexOf('/'), entry.LastIndexOf('\\'));
        return entry[(slash + 1)..].ToLowerInvariant();
    }

    /// <summary>The current language's settings, or null when the current language is not offered.</summary>
    protected static MultiLanguageNation? CurrentNation() => MultiLanguageManager.Instance.getAsset().getCurrentNation();
}
