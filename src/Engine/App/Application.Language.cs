/*
 * Works out the user's language as a SystemLanguage value. An override wins if set; otherwise the
 * current UI culture goes through LanguageOf, which splits its name at the hyphens and looks the
 * first part up in a table. Chinese takes a separate path, because its script or region decides
 * the result.
 */
using System.Globalization;

namespace Engine;

public static partial class Application
{
    /// <summary>
    /// Keys are bare language codes without a region, matched ignoring case. Several codes may
    /// share one value: "iw" and "in" are older codes for "he" and "id", and "sr", "hr", "bs" and
    /// "sh" all give SerboCroatian. Chinese has no entry, since LanguageOf handles "zh" before it
    /// reaches the table.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> s_languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The OS language, read from the current UI culture at every call unless overridden.</summary>
    public static SystemLanguage systemLanguage => SystemLanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>Set by the Viewer's <c>--language</c>; stays until set back to null.</summary>
    public static SystemLanguage? SystemLanguageOverride { get; set; }

    /// <summary>Maps a culture onto the platform's language list; a culture it cannot name gives Unknown.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        // The invariant culture has an empty name, so it ends as Unknown.
        string name = culture.Name;
        if (name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        // Only the first part picks the language: "pt-BR" splits into "pt" and "BR" and gives
        // Portuguese.
        string[] parts = name.Split('-');
        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return ChineseOf(parts);
        }

        return s_languages.TryGetValue(parts[0], out var language) ? language : SystemLanguage.Unknown;
    }

    /// <summary>
    /// Expects the split culture name with "zh" first, and skips that part.
    /// </summary>
    private static SystemLanguage ChineseOf(string[] parts)
    {
        foreach (string part in parts.Skip(1))
        {
            // The first recognised part wins, and a script comes before a region in a culture
            // name, so "zh-Hans-HK" is Simplified although "zh-HK" is Traditional. Parts that
            // match neither case are passed over.
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG":
                    return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        // Reached when no part tells the script, as with plain "zh".
        return SystemLanguage.Chinese;
    }
}
