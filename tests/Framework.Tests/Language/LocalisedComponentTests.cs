/*
 * Checks how components that show text follow the language manager: which ones a switch reaches,
 * when they refresh, and how a shown string comes from item ids, parameters or a text function.
 * Each test opens a LanguageWorld, and most then change the language or the items and read the
 * result back from a component or the log. Counted and PlainText build the objects, and
 * CountedBehaviour counts refreshes so a test can compare before and after. The update text tests
 * fill LangInfos while the object is inactive, because the component reads them when it wakes.
 */
using Engine;
using Engine.UI;
using Framework.Resources;

namespace Framework.Tests.Language;

public class LocalisedComponentTests
{
    [Fact]
    public void A_Switch_Refreshes_Every_Live_Component_Of_Every_Loaded_Scene_Once_Inactive_Ones_Included()
    {
        using var world = new LanguageWorld();
        world.Manager.getLanguage();

        var first = Counted("First");
        var inactiveChild = Counted("InactiveChild", first.gameObject);
        // This child woke under an active parent before being switched off, so its count is
        // already above zero; the baseline taken later removes that.
        inactiveChild.gameObject.SetActive(false);
        var underInactiveParent = Counted("Deep", Counted("Off").gameObject);
        // Deep stays active itself and is off only through its parent, a different case from
        // InactiveChild, which is switched off directly.
        underInactiveParent.transform.parent!.gameObject.SetActive(false);

        var other = SceneManager.CreateScene("Other");
        var main = SceneManager.GetActiveScene();
        // New objects land in the active scene, so Other is made active just long enough to
        // receive InOther.
        SceneManager.SetActiveScene(other);
        var inOtherScene = Counted("InOther");
        SceneManager.SetActiveScene(main);

        var kept = Counted("Kept");
        // This moves the object out of the loaded scenes, which is why the switch is expected to
        // add 0 refreshes to it.
        Engine.Object.DontDestroyOnLoad(kept.gameObject);
        var gone = Counted("Gone");
        // Destroyed before the switch and left out of the array below: the switch has to get past
        // it without failing.
        Engine.Object.DestroyImmediate(gone.gameObject);

        var all = new[] { first, inactiveChild, underInactiveParent, inOtherScene, kept };
        // Waking already refreshed these components, so the assertions compare differences. The
        // indexes of before follow the order of all.
        var before = all.Select(c => c.Refreshes).ToArray();

        world.Manager.setLanguage("ChineseSimplified");

        Assert.Equal(1, first.Refreshes - before[0]);
        Assert.Equal(1, inactiveChild.Refreshes - before[1]);
        Assert.Equal(1, underInactiveParent.Refreshes - before[2]);
        Assert.Equal(1, inOtherScene.Refreshes - before[3]);
        Assert.Equal(0, kept.Refreshes - before[4]);

        // The same language again reaches nobody.
        world.Manager.setLanguage("ChineseSimplified");
        Assert.Equal(1, first.Refreshes - before[0]);
    }

    [Fact]
    public void A_Component_Refreshes_When_It_Wakes()
    {
        using var world = new LanguageWorld();
        var go = new GameObject("Sleeper");
        // Adding a component to an active object wakes it at once, so the object is switched off
        // first to observe the count at 0 before waking and 1 after.
        go.SetActive(false);
        var counted = go.AddComponent<CountedBehaviour>();
        Assert.Equal(0, counted.Refreshes);
        go.SetActive(true);
        Assert.Equal(1, counted.Refreshes);
    }

    [Fact]
    public void Parameters_Fill_Placeholders_With_Item_Texts_Or_Their_Keys()
    {
        using var world = new LanguageWorld();
        var text = PlainText(world, "Greeting");
        var nation = world.Manager.getAsset().getCurrentNation()!;
        nation.setItem("hello", MultiLanguageItem.TYPE.TEXT, "Hello {0} and {1}, {0}");
        nation.setItem("k0", MultiLanguageItem.TYPE.TEXT, "Ann");
        text.LID = "hello";

        // k0 has an item and gives "Ann"; k1 has none, so the key itself is used and a warning is
        // logged. {0} occurs twice in the item text and is filled both times.
        text.setParameters(["k0", "k1"]);

        Assert.Equal("Hello Ann and k1, Ann", text.getText());
        Assert.True(world.Logged("Failed to get Language ID:k1", LogLevel.Warning));

        // A dynamic value that is no item id is the text itself.
        text.setDynamicValue("{0} waves");
        // The parameters set earlier still apply to a dynamic value, so {0} becomes "Ann" again.
        // In the next step "k0" is an item id, so its text is shown instead of the key.
        Assert.Equal("Ann waves", text.getText());
        text.setDynamicValue("k0");
        Assert.Equal("Ann", text.getText());
    }

    [Fact]
    public void A_Missing_Main_Text_Leaves_The_Text_Alone()
    {
        using var world = new LanguageWorld();
        var text = PlainText(world, "Label");
        text.setText("kept");
        // Without a text function, refresh has to go by the LID, which matches no item; the text
        // shown before must then survive.
        text.setTextFunc = null;
        text.LID = "missing";

        text.refresh();

        Assert.Equal("kept", text.getText());
        Assert.True(world.Logged("Failed to get Language ID:missing", LogLevel.Warning));
    }

    [Fact]
    public void A_Text_Function_Is_Asked_Again_On_Every_Switch()
    {
        using var world = new LanguageWorld();
        var text = PlainText(world, "Title");
        var titles = new Dictionary<string, string> { ["English"] = "Language", ["ChineseSimplified"] = "语言" };
        text.parameterKeys = ["stale"];

        // The lambda reads the manager's language each time it runs, so a switch changes its
        // answer without setText being called again. Setting a function also drops the stale
        // parameter keys.
        text.setText(() => titles[world.Manager.getLanguage()]);
        Assert.Null(text.parameterKeys);
        Assert.Equal("Language", text.getText());

        world.Manager.setLanguage("ChineseSimplified");
        Assert.Equal("语言", text.getText());
        Assert.Equal(MultiLanguageItem.TYPE.TEXT, text.getType());
        Assert.Equal("语言", text.getValue());
    }

    [Fact]
    public void Update_Texts_Use_The_Language_Of_Creation_Then_English()
    {
        using var world = new LanguageWorld(system: SystemLanguage.ChineseSimplified);
        var go = new GameObject("Popup");
        // LangInfos must be in place before the component wakes, so the object stays inactive
        // until the list is assigned.
        go.SetActive(false);
        var lang = go.AddComponent<UpdateLangComponent>();
        lang.LangInfos =
        [
            new LangInfo { country = "English", langkey = "forceUpdate", content = "Version #v1# is out" },
            new LangInfo { country = "English", langkey = "btnConfirm", content = "OK" },
            new LangInfo { country = "ChineseSimplified", langkey = "btnConfirm", content = "确定" },
        ];
        go.SetActive(true);

        Assert.Equal("确定", lang.GetLang("btnConfirm"));
        // forceUpdate has no ChineseSimplified entry, so the English one is taken and #v1# is
        // replaced by the first argument, "2.1". A key found in neither language gives an empty
        // string.
        Assert.Equal("Version 2.1 is out", lang.GetLang("forceUpdate", "2.1"));
        Assert.Equal("", lang.GetLang("missing"));

        // The language read at creation stays.
        world.Manager.setLanguage("English");
        Assert.Equal("确定", lang.GetLang("btnConfirm"));
    }

    [Fact]
    public void A_Duplicate_Update_Text_Stops_The_Table_At_The_Second_Entry()
    {
        using var world = new LanguageWorld();
        var go = new GameObject("Popup");
        go.SetActive(false);
        var lang = go.AddComponent<UpdateLangComponent>();
        lang.LangInfos =
        [
            new LangInfo { country = "English", langkey = "a", content = "1" },
            new LangInfo { country = "English", langkey = "a", content = "2" },
            new LangInfo { country = "English", langkey = "b", content = "3" },
        ];
        // Waking builds the table in list order: a=1 is stored, the second a logs an error and
        // ends the build, so b is never reached and reads as empty.
        go.SetActive(true);

        Assert.Equal("1", lang.GetLang("a"));
        Assert.Equal("", lang.GetLang("b"));
        Assert.True(world.Logged("duplicate", LogLevel.Error));
    }

    private static CountedBehaviour Counted(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetParent(parent.transform, false);
        }

        return go.AddComponent<CountedBehaviour>();
    }

    /// <summary>
    /// Calls getLanguage before the component exists, then adds Text ahead of MultiLanguageText, so
    /// the target text is already on the object when the localised component wakes.
    /// </summary>
    private static MultiLanguageText PlainText(LanguageWorld world, string name)
    {
        world.Manager.getLanguage();
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Text>();
        return go.AddComponent<MultiLanguageText>();
    }

    /// <summary>
    /// Counts refresh calls and nothing else; the other overrides return fixed values to satisfy
    /// the base class.
    /// </summary>
    private sealed class CountedBehaviour : MultiLanguageBehaviour
    {
        public int Refreshes { get; private set; }

        public override string getValue() => string.Empty;

        public override string getPlusInfo() => string.Empty;

        public override void refresh() => Refreshes++;

        public override MultiLanguageItem.TYPE getType() => MultiLanguageItem.TYPE.UNKNOWN;
    }
}
