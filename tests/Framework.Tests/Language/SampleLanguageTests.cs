/*
 * Runs the sample language panel from start to restart, with content coming from a local server
 * and the panel controlled by its Lua script. InitializeAsync sets a system language the panel
 * does not offer, and Show brings up the resource manager, the Lua environment and the panel. The
 * test clicks language buttons and pumps frames until title, body font and flag all match. It then
 * tears down the language manager, settings and Lua environment and calls Show again, to prove
 * that the choice was stored. Settings and the language override are static state, so DisposeAsync
 * resets them.
 */
using Engine;
using Engine.UI;
using Framework.Resources;
using Framework.Shell;
using Framework.Tests.ResourceManagement;
using Framework.Tests.Resources;
using Platform.Lua;

namespace Framework.Tests.Language;

/// <summary>The sample content's language switch, packed and served over loopback, driven through its script.</summary>
public sealed class SampleLanguageTests : IAsyncLifetime
{
    private readonly ResourceWorld _world = new();
    private SampleServer _sample = null!;
    /// <summary>
    /// Null until Show creates it, and again between the two starts, so DisposeAsync does not
    /// dispose an environment already disposed.
    /// </summary>
    private LuaEnv? _env;

    public async Task InitializeAsync()
    {
        StoredSettings.Close();
        Application.SystemLanguageOverride = SystemLanguage.German;
        _sample = await SampleServer.StartAsync(_world);
    }

    public async Task DisposeAsync()
    {
        // The finally block puts the static override and settings back even if disposing Lua or
        // the language manager throws.
        try
        {
            _env?.Dispose();
            MultiLanguageManager.DestroyInstance();
        }
        finally
        {
            Application.SystemLanguageOverride = null;
            StoredSettings.Close();
        }

        await _sample.DisposeAsync();
        _world.Dispose();
    }

    [Fact]
    public void The_Panel_Switches_Texts_Fonts_And_Flag_And_Comes_Back_In_The_Chosen_Language()
    {
        var panel = Show();

        // German is not offered: the panel falls back to the first offered language.
        Assert.Equal("English", MultiLanguageManager.Instance.getLanguage());
        // Fonts and flag arrive over several frames, so the state is polled. Describe runs after
        // Pump has returned, so a failure message reports the final state.
        Assert.True(_sample.Pump(() => Shows(panel, "Language", "dejavuserif", "flag_english")), Describe(panel));

        Click(panel, "Chinese");

        Assert.True(_sample.Pump(() => Shows(panel, "语言", "wqy-microhei", "flag_chinesesimplified")), Describe(panel));
        Assert.Equal("ChineseSimplified", StoredSettings.GetString(MultiLanguageManager.LanguageKey));
        var body = Child<Text>(panel, "Body");
        Assert.StartsWith("这段文字", body.text);
        Assert.True(body.font!.HasCharacter('语'));
        // Each button label keeps the font of its own language: the English label stays in
        // dejavuserif while the panel is in Chinese.
        Assert.Equal("dejavuserif", FontName(panel.transform.Find("Frame/English/Label")!.GetComponent<Text>()!));
        Assert.Equal("wqy-microhei", FontName(panel.transform.Find("Frame/Chinese/Label")!.GetComponent<Text>()!));

        // A new start (the settings read again, the stored choice taken) shows the panel in Chinese at once.
        _env!.DoString("LanguageDemo.Hide()");
        // The system language is still German, which would lead back to English, so Chinese after
        // this point can come only from the stored setting.
        MultiLanguageManager.DestroyInstance();
        StoredSettings.Close(compact: false);
        _env.Dispose();
        _env = null;
        var again = Show();
        Assert.Equal("ChineseSimplified", MultiLanguageManager.Instance.getLanguage());
        Assert.True(_sample.Pump(() => Shows(again, "语言", "wqy-microhei", "flag_chinesesimplified")), Describe(again));

        Click(again, "English");
        Assert.True(_sample.Pump(() => Shows(again, "Language", "dejavuserif", "flag_english")), Describe(again));
    }

    private GameObject Show()
    {
        // The resource manager outlives the simulated restart, so on the second call it may be
        // ready already; asking first avoids depending on onReady being raised again.
        bool ready = ResourceManager.HasInstance() && ResourceManager.Instance.IsReady();
        ResourceManager.Instance.onReady += () => ready = true;
        Assert.True(_sample.Pump(() => ready), "the resource manager never became ready");
        _env = new LuaEnv(new LuaEnvOptions { Registry = LuaExposure.Registry });
        string script = ResourceManager.Instance.LoadStringFromFile("language_demo.lua");
        Assert.NotEmpty(script);
        // The script's first return value is its module table. It is published under a global name
        // because the later DoString calls address it as LanguageDemo.
        _env.Global.Set("LanguageDemo", _env.DoString(script, "@language_demo.lua")[0]);
        _env.DoString("LanguageDemo.Show()");
        // The Lua value arrives as an object, so anything but a true boolean, nil included, counts
        // as not shown yet.
        Assert.True(_sample.Pump(() => _env.DoString("return LanguageDemo.shown")[0] is true), "the panel never showed");
        return _env.Global.Get<LuaTable>("LanguageDemo")!.Get<GameObject>("panel")!;
    }

    /// <summary>
    /// Title text and body font must match exactly, while the title font and flag texture need only
    /// contain the given name. Missing fonts or sprites give false, so polling can go on while they
    /// load.
    /// </summary>
    private static bool Shows(GameObject panel, string title, string font, string flag)
    {
        var titleText = Child<SdfText>(panel, "Title");
        var body = Child<Text>(panel, "Body");
        var image = Child<Image>(panel, "Flag");
        return titleText.text == title && titleText.font != null && titleText.font.name.Contains(font, StringComparison.Ordinal)
            && FontName(body) == font
            && image.overrideSprite != null && image.overrideSprite.texture.name.Contains(flag, StringComparison.Ordinal);
    }

    private static string Describe(GameObject panel)
    {
        var titleText = Child<SdfText>(panel, "Title");
        var image = Child<Image>(panel, "Flag");
        return $"title '{titleText.text}' in {titleText.font?.name}, body in {FontName(Child<Text>(panel, "Body"))}, "
            + $"flag {(image.overrideSprite == null ? "none" : image.overrideSprite.texture.name)}";
    }

    /// <summary>
    /// Raises the button's click event directly, with no pointer input or hit testing involved.
    /// </summary>
    private static void Click(GameObject panel, string button) =>
        panel.transform.Find("Frame/" + button)!.GetComponent<Button>()!.onClick.Invoke();

    private static T Child<T>(GameObject panel, string name)
        where T : Component => panel.transform.Find("Frame/" + name)!.GetComponent<T>()!;

    /// <summary>
    /// Reduces a font name to a lower-case file name without extension, so "Fonts/DejaVuSerif.ttf"
    /// compares as "dejavuserif"; a missing font gives "none".
    /// </summary>
    private static string FontName(Text text) => text.font == null ? "none" : Path.GetFileNameWithoutExtension(text.font.name).ToLowerInvariant();
}
