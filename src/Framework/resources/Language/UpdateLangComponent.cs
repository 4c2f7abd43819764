using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Texts for the app-update popup, from a table authored with the scene, in the language current when the
/// component woke, falling back to English.</summary>
/// <remarks>It keeps the language it read when it woke. Main thread only.</remarks>
public sealed class UpdateLangComponent : Behaviour
{
    /// <summary>The inline table.</summary>
    public LangInfo[] LangInfos = [];

    private readonly Dictionary<string, LangInfo> mLangMapping = new(StringComparer.Ordinal);
    private string mLanguage = string.Empty;
    private string mDefaultLanguage = "English";

    /// <summary>The text of <paramref name="key"/> in the language of creation, else in English, else "".</summary>
    public string GetLang(string key)
    {
        if (mLangMapping.TryGetValue(mLanguage + key, out var info) || mLangMapping.TryGetValue(mDefaultLanguage + key, out info))
        {
            return info.content ?? string.Empty;
        }

        return string.Empty;
    }

    /// <summary><see cref="GetLang(string)"/> with "#v1#", "#v2#", ... replaced by the values in order.</summary>
    public string GetLang(string key, params object[]? values)
    {
        string text = GetLang(key);
        return text.Length != 0 && values is { Length: > 0 } ? VessaExtension.StringReplaceEx(text, values) : text;
    }

    protected override void Awake()
    {
        foreach (var info in LangInfos ?? [])
        {
            // Two entries for one language and key are a set-up error: the table stops at the second.
            if (!mLangMapping.TryAdd(info.country + info.langkey, info))
            {
                Logger.LogError("[Lang] duplicate text " + info.langkey + " for " + info.country);
                break;
            }
        }

        mLanguage = MultiLanguageManager.Instance.getLanguage();
        mDefaultLanguage = "English";
    }
}
