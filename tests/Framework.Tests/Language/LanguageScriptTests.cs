/*
 * Runs Lua scripts against the exposed language classes to show that they can switch languages,
 * supply text and fill items as C# code can. The engine world and the Lua environment are made for
 * each test, and the scripts reach the manager through its Instance.
 */
using Engine;
using Engine.UI;
using Framework.Resources;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Tests.Language;

/// <summary>The language layer as the scripts see it.</summary>
public sealed class LanguageScriptTests : IDisposable
{
    private readonly LanguageWorld _world = new();
    private readonly LuaEnv _env = new(new LuaEnvOptions { Registry = LuaExposure.Registry });

    public void Dispose()
    {
        // The Lua environment goes first, while the world its script objects refer to still
        // exists.
        _env.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_Script_Switches_Language_And_Its_Text_Function_Follows()
    {
        var go = new GameObject("Title", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        // Hands the component to the script as a global, since the script has no other way to find
        // it.
        _env.Global.Set("localised", go.AddComponent<MultiLanguageText>());

        // The text function is set while the language is English and the script asks for no
        // refresh afterwards, so the Chinese title below shows that the switch itself runs the
        // function again.
        _env.DoString("""
            local Languages = CS.Framework.Resources.MultiLanguageManager
            local titles = { English = "Language", ChineseSimplified = "语言" }
            localised:setText(function() return titles[Languages.Instance:getLanguage()] end)
            Languages.Instance:setLanguage("ChineseSimplified")
            supported = Languages.Instance:GetSupportedLanguages()
            """);

        Assert.Equal("语言", text.text);
        Assert.Equal("ChineseSimplified", StoredSettings.GetString(MultiLanguageManager.LanguageKey));
        Assert.Equal(["English", "ChineseSimplified"], Assert.IsType<string[]>(_env.Global.Get<object>("supported")));
    }

    [Fact]
    public void A_Script_Fills_Items_And_Reads_Them_Back()
    {
        // The script's two return values arrive as one array, in the order of the return
        // statement.
        var results = _env.DoString("""
            local M = CS.Framework.Resources
            local asset = M.MultiLanguageManager.Instance:getAsset()
            asset:setItem("hello", M.MultiLanguageItem.TYPE.TEXT, "Hello")
            return M.MultiLanguageManager.Instance:getItem("hello").value, M.DeviceUtils.GetOSLanguage()
            """);
        Assert.Equal(["Hello", "English"], results);
    }
}
