using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The current language and the language settings: loads "languageSettings.txt" at the first operation that
/// needs it, keeps the user's choice in memory and in the stored settings, and on a change refreshes every localised
/// component under the loaded scenes.</summary>
/// <remarks>
/// The language is the choice made in memory, else the stored choice ("Quorvel.currentLanguage"), else the
/// operating system's language. Main thread only; the in-memory choice is read and written as a volatile value.
/// </remarks>
public sealed class MultiLanguageManager : Singleton<MultiLanguageManager>
{
    /// <summary>The stored-settings key of the user's choice.</summary>
    public const string LanguageKey = "Quorvel.currentLanguage";

    /// <summary>The base name of the settings file, read as "languageSettings.txt".</summary>
    public const string SettingsFile = "languageSettings";

    private MultiLanguageAsset? assetInPlay;
    private string? currentLanguage;
    private string[]? m_SupportedLanuages;

    public MultiLanguageManager()
    {
        CurrentLanguage.Source = static () => HasInstance() ? Instance.getLanguage() : null;
    }

    /// <summary>Where the settings text comes from by file name; by default the resource manager's content file reads.</summary>
    internal static Func<string, string>? SettingsReader { get; set; }

    /// <summary>The loaded settings, loading them on first use.</summary>
    public MultiLanguageAsset getAsset() => getInPlay();

    /// <summary>Applies the current language to the loaded settings again, emptying its items.</summary>
    public void reload()
    {
        string language = getLanguage();
        if (string.IsNullOrEmpty(language))
        {
            Logger.LogError("Critical ERROR!!! No language loaded.");
            return;
        }

        getInPlay().init(language);
        Logger.Log("Load language in asset:" + language);
    }

    /// <summary>The choice in memory, else the stored choice, else the operating system's language (remembered in
    /// memory from then on); not compared with the offered languages.</summary>
    public string getLanguage()
    {
        getInPlay();
        string? current = Volatile.Read(ref currentLanguage);
        if (!string.IsNullOrEmpty(current))
        {
            return current;
        }

        current = StoredSettings.GetString(LanguageKey, DeviceUtils.GetOSLanguage());
        Volatile.Write(ref currentLanguage, current);
        return current;
    }

    /// <summary>The offered language named by the stored choice, else by the operating system's language, else the
    /// first offered one (with a warning); "" when none is offered. Nothing is stored or selected.</summary>
    public string getLanguageAvaliable()
    {
        var sets = getInPlay().multiLanguageSets ?? [];
        string choice = StoredSettings.HasKey(LanguageKey) ? StoredSettings.GetString(LanguageKey) : string.Empty;
        var match = sets.Find(n => n.languageName == choice);
        if (match == null)
        {
            choice = DeviceUtils.GetOSLanguage();
            match = sets.Find(n => n.languageName == choice);
        }

        if (match != null)
        {
            return match.languageName;
        }

        if (sets.Count == 0)
        {
            return string.Empty;
        }

        Logger.LogWarning("NO default language in asset. Use first");
        return sets[0].languageName;
    }

    /// <summary>Switches to an offered language: remembers it in memory and in the stored settings, selects it (its
    /// items are emptied) and refreshes every localised component under the loaded scenes, inactive ones included.</summary>
    /// <remarks>The language already selected does nothing; a language not offered is logged and changes nothing.</remarks>
    public void setLanguage(string language)
    {
        var asset = getInPlay();
        if (asset.currentLanguage == language)
        {
            return;
        }

        if (asset.multiLanguageSets?.Find(n => n.languageName == language) == null)
        {
            Logger.LogError("Failed to change language! language:" + language + " not exist!");
            return;
        }

        asset.currentLanguage = language;
        Volatile.Write(ref currentLanguage, language);
        StoredSettings.SetString(LanguageKey, language);
        asset.init(language);
        RefreshLoadedScenes();
    }

    /// <summary>The item of that id in the current language, else in the base dictionary; null (with the warning
    /// "Failed to get Language ID:" when <paramref name="log"/> is on) when there is none, and for an empty id.</summary>
    public MultiLanguageItem? getItem(string? lang_id, bool log = true)
    {
        if (string.IsNullOrEmpty(lang_id))
        {
            return null;
        }

        var item = getInPlay().getItem(lang_id);
        if (item == null && log)
        {
            Logger.LogWarning("Failed to get Language ID:" + lang_id);
        }

        return item;
    }

    /// <summary>The names of the offered languages as they were at the first call; later calls return the same array.</summary>
    public string[] GetSupportedLanguages() =>
        m_SupportedLanuages ??= (getInPlay().multiLanguageSets ?? []).Select(n => n.languageName).ToArray();

    /// <summary>There is no editing tool here: null.</summary>
    public MultiLanguageAsset? getAssetInEditor() => null;

    /// <summary>Does nothing: the settings are not written back.</summary>
    public void save()
    {
    }

    /// <summary>Empties the slot, then the loaded settings (every language's maps) and drops them; the in-memory choice stays.</summary>
    public override void Dispose()
    {
        base.Dispose();
        if (assetInPlay != null)
        {
            assetInPlay.Dispose();
            assetInPlay = null;
        }
    }

    private MultiLanguageAsset getInPlay()
    {
        if (assetInPlay != null)
        {
            return assetInPlay;
        }

        string file = SettingsFile + ".txt";
        string text = SettingsReader != null ? SettingsReader(file) : ResourceManager.Instance.LoadStringFromFile(file);
        var asset = new MultiLanguageAsset(text);
        assetInPlay = asset;
        reload();
        return asset;
    }

    private static void RefreshLoadedScenes()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
            {
                foreach (var component in root.GetComponentsInChildren<MultiLanguageBehaviour>(true))
                {
                    component.refresh();
                }
            }
        }
    }
}
