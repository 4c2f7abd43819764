/*
 * Checks how the language manager picks, switches and remembers a language, and how it finds
 * items. Each test builds a LanguageWorld, which supplies the settings text, the system language
 * and a temporary store; the manager is created on first use and dropped by Restart. The choice
 * held in memory wins over the stored one, and the stored one over the system language. The
 * manager, the stored settings and the system override are static state, so the world must be
 * disposed before another is made.
 */
using Engine;
using Framework.Resources;

namespace Framework.Tests.Language;

public class LanguageManagerTests
{
    [Fact]
    public void The_Language_Comes_From_Memory_Then_The_Stored_Choice_Then_The_System()
    {
        using var world = new LanguageWorld(system: SystemLanguage.ChineseSimplified);
        Assert.Equal("ChineseSimplified", world.Manager.getLanguage());
        Assert.Equal("ChineseSimplified", world.Manager.getAsset().currentLanguage);
        Assert.True(world.Logged("Load language in asset:ChineseSimplified"));

        // Remembered in memory: a later stored choice or system change does not reach a running manager.
        StoredSettings.SetString(MultiLanguageManager.LanguageKey, "English");
        Application.SystemLanguageOverride = SystemLanguage.Korean;
        Assert.Equal("ChineseSimplified", world.Manager.getLanguage());

        // A new manager takes the stored choice over the system language.
        world.Restart();
        Assert.Equal("English", world.Manager.getLanguage());

        // Without a stored choice, the system language.
        world.Restart();
        // Restart only drops the old manager. The next one is made by the Manager call below, so
        // the key is already gone when it looks for a stored choice.
        StoredSettings.DeleteKey(MultiLanguageManager.LanguageKey);
        Assert.Equal("Korean", world.Manager.getLanguage());
    }

    [Fact]
    public void A_Switch_Is_Stored_And_Chosen_Again_After_A_Restart_Even_After_A_Kill()
    {
        using var world = new LanguageWorld();
        Assert.Equal("English", world.Manager.getLanguage());

        world.Manager.setLanguage("ChineseSimplified");
        Assert.Equal("ChineseSimplified", world.Manager.getLanguage());
        Assert.Equal("ChineseSimplified", StoredSettings.GetString(MultiLanguageManager.LanguageKey));

        world.Restart();
        // Closing the store without compacting makes the next read reopen it, so the choice must
        // come from what the switch had already written.
        StoredSettings.Close(compact: false);
        Assert.Equal("ChineseSimplified", world.Manager.getLanguage());
        Assert.Equal("ChineseSimplified", world.Manager.getAsset().getCurrentNation()!.languageName);
        // One read for each of the two managers: switching languages and reopening the store do
        // not load the settings file again.
        Assert.Equal(["languageSettings.txt", "languageSettings.txt"], world.Reads);
    }

    [Fact]
    public void A_Stored_Choice_That_Is_Not_Offered_Is_Still_The_Language()
    {
        using var world = new LanguageWorld(system: SystemLanguage.German);
        StoredSettings.SetString(MultiLanguageManager.LanguageKey, "French");
        var manager = world.Manager;
        // French has no set, so there is no current nation and the lookup below can only be
        // answered by the base dictionary.
        manager.getAsset().baseDictionary.setItem("hello", MultiLanguageItem.TYPE.TEXT, "base hello");

        Assert.Equal("French", manager.getLanguage());
        Assert.Null(manager.getAsset().getCurrentNation());
        Assert.Equal("base hello", manager.getItem("hello")!.value);

        // The system language is not offered either: the first set, with a warning.
        Assert.Equal("English", manager.getLanguageAvaliable());
        Assert.True(world.Logged("NO default language in asset. Use first", LogLevel.Warning));
        // Falling back to the first set is only an answer to the caller; the stored choice is not
        // overwritten by it.
        Assert.Equal("French", StoredSettings.GetString(MultiLanguageManager.LanguageKey));
    }

    [Fact]
    public void The_Available_Language_Looks_At_The_Stored_Choice_And_The_System_Only()
    {
        using var world = new LanguageWorld(system: SystemLanguage.ChineseSimplified);
        var manager = world.Manager;
        // Leaves English in the manager's memory while the next line removes it from the store.
        // The answer ChineseSimplified then shows that the remembered language is not consulted
        // here, unlike in getLanguage.
        manager.setLanguage("English");
        StoredSettings.DeleteKey(MultiLanguageManager.LanguageKey);
        Assert.Equal("ChineseSimplified", manager.getLanguageAvaliable());

        StoredSettings.SetString(MultiLanguageManager.LanguageKey, "English");
        Assert.Equal("English", manager.getLanguageAvaliable());
        Assert.False(world.Logged("NO default language"));
    }

    /// <summary>
    /// The world's reader turns null into an empty string, so both cases give the manager the same
    /// empty settings.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_Settings_Nothing_Is_Offered_But_A_Language_Is_Still_Named(string? settings)
    {
        using var world = new LanguageWorld(settings, SystemLanguage.Korean);
        var manager = world.Manager;

        Assert.Equal("Korean", manager.getLanguage());
        Assert.Empty(manager.GetSupportedLanguages());
        Assert.Equal("", manager.getLanguageAvaliable());

        // A name without a set is refused before anything changes: neither the store nor the
        // remembered language is touched.
        manager.setLanguage("English");
        Assert.True(world.Logged("Failed to change language! language:English not exist!", LogLevel.Error));
        Assert.False(StoredSettings.HasKey(MultiLanguageManager.LanguageKey));
        Assert.Equal("Korean", manager.getLanguage());
    }

    [Fact]
    public void An_Unnamed_System_Language_Is_Unknown()
    {
        using var world = new LanguageWorld(system: SystemLanguage.Unknown);
        Assert.Equal("Unknown", DeviceUtils.GetOSLanguage());
        Assert.True(world.Logged("System Language Unknown"));
        Assert.Equal("Unknown", world.Manager.getLanguage());
    }

    [Fact]
    public void Setting_The_Selected_Language_Again_Writes_Nothing()
    {
        using var world = new LanguageWorld();
        var manager = world.Manager;
        manager.getLanguage();
        manager.getAsset().currentLanguage = "English";
        // This item is the witness. A real switch empties the set it selects, so finding "v"
        // afterwards shows that the call stopped early.
        manager.getAsset().getCurrentNation()!.setItem("k", MultiLanguageItem.TYPE.TEXT, "v");

        manager.setLanguage("English");

        Assert.False(StoredSettings.HasKey(MultiLanguageManager.LanguageKey));
        Assert.Equal("v", manager.getItem("k")!.value);
    }

    [Fact]
    public void Switching_Empties_The_New_Languages_Items()
    {
        using var world = new LanguageWorld();
        var manager = world.Manager;
        // Index 1 is ChineseSimplified in the default settings. The reference is taken before the
        // switch so that the same set can be inspected after it.
        var chinese = manager.getAsset().multiLanguageSets![1];
        chinese.setItem("k", MultiLanguageItem.TYPE.TEXT, "值");

        manager.setLanguage("ChineseSimplified");

        Assert.Equal(0, chinese.getItemCount());
        Assert.Null(manager.getItem("k", log: false));
    }

    [Fact]
    public void Items_Come_From_The_Current_Language_Then_The_Base_Dictionary()
    {
        using var world = new LanguageWorld();
        var manager = world.Manager;
        var asset = manager.getAsset();
        // Writes to two places: the current set gets the text, and the base dictionary gets the
        // same id with an empty value and only the plus info.
        asset.setItem("title", MultiLanguageItem.TYPE.TEXT, "Title", null, "Root/Panel/Title");

        Assert.Equal("Title", manager.getItem("title")!.value);
        var baseItem = asset.baseDictionary.getItem("title")!;
        Assert.Equal(("", "Root/Panel/Title"), (baseItem.value, baseItem.plusInfo));

        // Assigned directly, not through setLanguage, so no set is emptied. ChineseSimplified has
        // no "title", and the base entry answers with its empty value instead of null.
        asset.currentLanguage = "ChineseSimplified";
        Assert.Equal("", manager.getItem("title")!.value);

        // An empty id returns null without a warning even though logging is on, which the check
        // two lines down relies on.
        Assert.Null(manager.getItem(""));
        Assert.Null(manager.getItem("missing", log: false));
        Assert.False(world.Logged("Failed to get Language ID:"));
        Assert.Null(manager.getItem("missing"));
        Assert.True(world.Logged("Failed to get Language ID:missing", LogLevel.Warning));
    }

    [Fact]
    public void Supported_Languages_Are_Taken_Once()
    {
        using var world = new LanguageWorld();
        var manager = world.Manager;
        var first = manager.GetSupportedLanguages();
        Assert.Equal(["English", "ChineseSimplified"], first);

        // The list was built by the first call and is handed out again as the same array, so
        // languages added or removed later do not show in it.
        manager.getAsset().addLanguage("Korean");
        manager.getAsset().removeLanguage("English");
        Assert.Same(first, manager.GetSupportedLanguages());
        Assert.Null(manager.getAssetInEditor());
    }

    [Fact]
    public void Dispose_Empties_The_Languages_But_Keeps_The_Base_Dictionary()
    {
        using var world = new LanguageWorld();
        var manager = world.Manager;
        var asset = manager.getAsset();
        // Must be taken before the manager goes, because disposal sets the list of sets to null as
        // well as emptying each set's fonts.
        var english = asset.multiLanguageSets![0];
        asset.baseDictionary.setItem("k", MultiLanguageItem.TYPE.TEXT, "v");

        MultiLanguageManager.DestroyInstance();

        Assert.False(MultiLanguageManager.HasInstance());
        Assert.Null(asset.multiLanguageSets);
        Assert.Empty(english.fontsNormal);
        Assert.Equal(1, asset.baseDictionary.getItemCount());
    }

    [Fact]
    public void Handles_Read_The_Managers_Language_While_It_Exists()
    {
        using var world = new LanguageWorld();
        world.Manager.setLanguage("ChineseSimplified");
        Assert.Equal("ChineseSimplified", CurrentLanguage.Source!());
        world.Restart();
        // The source answers null and does not create a manager to find out; a new one would have
        // named the stored ChineseSimplified.
        Assert.Null(CurrentLanguage.Source!());
    }
}
