using Engine;
using Framework.Resources;
using Framework.Tests.Foundation;

namespace Framework.Tests.Language;

/// <summary>A fresh engine world whose stored settings live in a temporary folder, with a chosen system language and
/// a settings text the language manager reads instead of the content's.</summary>
internal sealed class LanguageWorld : IDisposable
{
    /// <summary>Two languages with a plain and an SDF font each.</summary>
    public const string TwoLanguages = """
        {
          "currentLanguage": "",
          "baseDictionary": { "languageName": "LanguageEditor" },
          "multiLanguageSets": [
            { "languageName": "English",
              "fontNormalValues": [ { "key": "body", "ttf": "Fonts/Latin.ttf" } ],
              "fontTMPValues": [ { "key": "title", "sdf": "Fonts/Latin SDF", "mat": "Fonts/Title" } ] },
            { "languageName": "ChineseSimplified",
              "fontNormalValues": [ { "key": "body", "ttf": "Fonts/Cjk.ttf" } ],
              "fontTMPValues": [ { "key": "title", "sdf": "Fonts/Cjk SDF", "mat": "Fonts/Title" } ] }
          ]
        }
        """;

    private readonly WorldScope _scope = new(prefix: "viewer-lang-");

    public LanguageWorld(string? settings = TwoLanguages, SystemLanguage system = SystemLanguage.English)
    {
        LogSwitch.On();
        Settings = settings;
        Application.SystemLanguageOverride = system;
        MultiLanguageManager.SettingsReader = name =>
        {
            Reads.Add(name);
            return Settings ?? string.Empty;
        };
        Host.Log.Clear();
    }

    public TempFolder Temp => _scope.Data;

    public FrameHost Host => _scope.Host;

    public MemoryLogSink Log => Host.Log;

    /// <summary>The text the next load of the settings reads.</summary>
    public string? Settings { get; set; }

    /// <summary>The file names the manager asked for.</summary>
    public List<string> Reads { get; } = [];

    public MultiLanguageManager Manager => MultiLanguageManager.Instance;

    public bool Logged(string text, LogLevel? level = null) => Log.Contains(text, level);

    /// <summary>Drops the manager, as the shell's release does, so the next use reads the settings again.</summary>
    public void Restart() => MultiLanguageManager.DestroyInstance();

    public void Dispose()
    {
        try
        {
            MultiLanguageManager.DestroyInstance();
        }
        finally
        {
            MultiLanguageManager.SettingsReader = null;
            Application.SystemLanguageOverride = null;
            _scope.Dispose();
        }
    }
}
