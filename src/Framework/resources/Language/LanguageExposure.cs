using Platform.Lua;

namespace Framework.Resources;

/// <summary>What the scripts reach of the language layer: the manager and its settings, the device language and the
/// localised components.</summary>
internal static class LanguageExposure
{
    internal static void AddTo(LuaTypeRegistry registry) => registry.Add(
        typeof(MultiLanguageManager), typeof(MultiLanguageAsset), typeof(MultiLanguageNation),
        typeof(MultiLanguageNation.TMPSetting), typeof(MultiLanguageItem), typeof(MultiLanguageItem.TYPE), typeof(DeviceUtils),
        typeof(MultiLanguageBehaviour), typeof(MultiLanguageTextBase), typeof(MultiLanguageText), typeof(MultiLanguageTMP),
        typeof(MultiLanguageImage), typeof(UpdateLangComponent), typeof(LangInfo), typeof(OrderedDictionary<,>));
}
