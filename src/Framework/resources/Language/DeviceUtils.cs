using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Facts about the device that the language layer needs.</summary>
public static class DeviceUtils
{
    /// <summary>The operating system's language as the platform's language list names it ("English",
    /// "ChineseSimplified", ...); "Unknown", logged as "System Language Unknown", when the platform cannot name it.</summary>
    public static string GetOSLanguage()
    {
        var language = Application.systemLanguage;
        if (language == SystemLanguage.Unknown)
        {
            Logger.Log("System Language Unknown");
            return "Unknown";
        }

        return language.ToString();
    }
}
