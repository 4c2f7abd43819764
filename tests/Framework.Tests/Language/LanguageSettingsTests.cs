/*
 * Covers the settings text of the language asset and the sets it holds: reading, writing, damaged
 * input, and the editing of items and fonts. The asset parses the text into a base dictionary and
 * a list of language sets, and save writes them back in a fixed key order. A bad font entry costs
 * only that entry, while a fault in the structure stops the reading but keeps the sets finished so
 * far. Items are not part of the saved text; they live in the sets and are emptied when a language
 * is selected.
 */
using System.Text.Json.Nodes;
using Engine;
using Framework.Resources;
using Framework.Tests.Foundation;

namespace Framework.Tests.Language;

public class LanguageSettingsTests
{
    [Fact]
    public void The_Settings_File_Round_Trips_In_Key_Order()
    {
        using var host = LoggedHost.Start();
        var asset = new MultiLanguageAsset(LanguageWorld.TwoLanguages);
        asset.currentLanguage = "English";
        asset.multiLanguageSets![1].addFontNormal("caption", "Fonts/中文.ttf");
        // Removing "body" and adding it again moves it behind "caption", so the saved order must
        // be caption, body. A map that reused the freed place would fail here.
        asset.multiLanguageSets[1].removeFontNormal("body");
        asset.multiLanguageSets[1].addFontNormal("body", "Fonts/Cjk2.ttf");

        string saved = asset.save();
        var again = new MultiLanguageAsset(saved);

        // Saving, loading and saving again must give the identical text, which covers fields that
        // the single checks below leave out.
        Assert.Equal(saved, again.save());
        Assert.Contains("\n", saved);
        // Characters outside ASCII are written as they are, not as escape sequences, so the file
        // stays readable.
        Assert.Contains("中文", saved);
        Assert.Equal("English", again.currentLanguage);
        Assert.Equal("LanguageEditor", again.baseDictionary.languageName);
        Assert.Equal(["English", "ChineseSimplified"], again.multiLanguageSets!.Select(n => n.languageName));
        Assert.Equal(["caption", "body"], again.multiLanguageSets![1].fontsNormal.Keys);
        Assert.Equal(new MultiLanguageNation.TMPSetting("Fonts/Cjk SDF", "Fonts/Title"), again.multiLanguageSets[1].fontsTMP["title"]);

        var root = JsonNode.Parse(saved)!.AsObject();
        Assert.Equal(["currentLanguage", "baseDictionary", "multiLanguageSets"], root.Select(p => p.Key));
        var english = root["multiLanguageSets"]![0]!.AsObject();
        Assert.Equal(["languageName", "fontNormalValues", "fontTMPValues"], english.Select(p => p.Key));
        Assert.Equal(["key", "sdf", "mat"], english["fontTMPValues"]![0]!.AsObject().Select(p => p.Key));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Sets_Without_Fonts_Are_Written_With_Their_Name_Only()
    {
        using var host = LoggedHost.Start();
        var asset = new MultiLanguageAsset("""{"currentLanguage":"A","baseDictionary":{"languageName":"B"},"multiLanguageSets":[{"languageName":"A"}]}""");
        // The font lists are left out when empty, whereas the list of sets is written even when it
        // has no entries, as the end of this test shows.
        var set = JsonNode.Parse(asset.save())!["multiLanguageSets"]![0]!.AsObject();
        Assert.Equal(["languageName"], set.Select(p => p.Key));
        Assert.Equal("B", asset.baseDictionary.languageName);

        var empty = JsonNode.Parse(new MultiLanguageAsset().save())!.AsObject();
        Assert.Empty(empty["multiLanguageSets"]!.AsArray());
    }

    [Fact]
    public void Bad_Font_Entries_Are_Skipped_And_The_Next_Ones_Read()
    {
        using var host = LoggedHost.Start();
        // A number is treated differently by field: 5 as the current language gives an empty
        // string, while 7 as an sdf is read as "7". The key "b" occurs twice and the later file
        // wins. A plain font needs both key and ttf; an SDF entry needs its key but may lack mat,
        // which becomes empty.
        var asset = new MultiLanguageAsset("""
            {"currentLanguage": 5, "baseDictionary": {"languageName": "LanguageEditor"},
             "multiLanguageSets": [ {"languageName": "English",
               "fontNormalValues": [ {"key": "a"}, {"key": "b", "ttf": "b.ttf"}, {"key": "b", "ttf": "b2.ttf"}, 3 ],
               "fontTMPValues": [ {"sdf": "x"}, {"key": "t", "sdf": "T SDF"}, {"key": "n", "sdf": 7, "mat": "m"} ] } ] }
            """);

        var english = asset.multiLanguageSets!.Single();
        Assert.Equal("", asset.currentLanguage);
        Assert.Equal("b2.ttf", english.fontsNormal["b"]);
        Assert.Single(english.fontsNormal);
        Assert.Equal(new MultiLanguageNation.TMPSetting("T SDF", ""), english.fontsTMP["t"]);
        Assert.Equal(new MultiLanguageNation.TMPSetting("7", "m"), english.fontsTMP["n"]);
        Assert.True(host.Log.Contains("failed to parse json:{\"key\":\"a\"}", LogLevel.Error));
        Assert.True(host.Log.Contains("failed to parse json:3", LogLevel.Error));
        Assert.True(host.Log.Contains("failed to parse json:{\"sdf\":\"x\"}", LogLevel.Error));
        // The message for a failure of the whole text must be absent, since skipped entries do not
        // count as one.
        Assert.False(host.Log.Contains("Failed to parse json from multilanguage:"));
    }

    /// <summary>
    /// The number is how many sets survive. With A, 7, C the reading stops at 7, so A is kept and C
    /// is not reached: 1. Without a base dictionary the result is 0 although set A is valid,
    /// because the sets are not read once that part has failed. A set without a name also ends the
    /// reading.
    /// </summary>
    [Theory]
    [InlineData("""{"currentLanguage":"A","multiLanguageSets":[{"languageName":"A"}]}""", 0)]
    [InlineData("""{"currentLanguage":"A","baseDictionary":{"languageName":"B"}}""", 0)]
    [InlineData("""{"currentLanguage":"A","baseDictionary":{"languageName":"B"},"multiLanguageSets":[{"languageName":"A"},7,{"languageName":"C"}]}""", 1)]
    [InlineData("""{"currentLanguage":"A","baseDictionary":{"languageName":"B"},"multiLanguageSets":[{"languageName":"A"},{"fontNormalValues":[]}]}""", 1)]
    [InlineData("""{"currentLanguage": """, 0)]
    [InlineData("""[1, 2]""", 0)]
    public void A_Text_That_Fails_Is_Reported_Whole_And_Keeps_What_Was_Read(string json, int sets)
    {
        using var host = LoggedHost.Start();
        var asset = new MultiLanguageAsset(json);

        // Even when nothing could be read the list exists and holds no null entries, so callers
        // can go through it after a failure.
        Assert.NotNull(asset.multiLanguageSets);
        Assert.Equal(sets, asset.multiLanguageSets!.Count);
        Assert.All(asset.multiLanguageSets, n => Assert.NotNull(n));
        Assert.True(host.Log.Contains("Failed to parse json from multilanguage:" + json, LogLevel.Error));
    }

    [Fact]
    public void Reading_Adds_To_The_Font_Maps_Of_The_Base_Dictionary()
    {
        using var host = LoggedHost.Start();
        var asset = new MultiLanguageAsset();
        // Put in before the load. Loading does not clear the font map first, so this entry stays
        // and the one from the text follows it.
        asset.baseDictionary.addFontNormal("kept", "k.ttf");
        asset.load("""{"currentLanguage":"","baseDictionary":{"languageName":"LanguageEditor","fontNormalValues":[{"key":"x","ttf":"x.ttf"}]},"multiLanguageSets":[]}""");
        Assert.Equal(["kept", "x"], asset.baseDictionary.fontsNormal.Keys);
    }

    [Fact]
    public void Items_Keep_Old_Values_For_Unknown_Type_And_Null_Texts()
    {
        var nation = new MultiLanguageNation { languageName = "English" };
        nation.setItem("id", MultiLanguageItem.TYPE.TEXT, "Hello", "plus");
        // Cleared so that the check below proves the second setItem marks the set as changed, not
        // the first.
        nation.saveDirty = false;

        // UNKNOWN and null mean "leave as it is": type and value survive, and only the plus info
        // is replaced.
        nation.setItem("id", MultiLanguageItem.TYPE.UNKNOWN, null, "new plus");
        var item = nation.getItem("id")!;
        Assert.Equal((MultiLanguageItem.TYPE.TEXT, "Hello", "new plus"), (item.type, item.value, item.plusInfo));
        Assert.True(nation.saveDirty);

        nation.setItem("fresh", MultiLanguageItem.TYPE.CODE);
        Assert.Equal(("", ""), (nation.getItem("fresh")!.value, nation.getItem("fresh")!.plusInfo));
        // An empty id is ignored, so the count stays at 2, for "id" and "fresh".
        nation.setItem("", MultiLanguageItem.TYPE.TEXT, "x");
        Assert.Equal(2, nation.getItemCount());

        // Removes by type, not by id: "fresh" is the CODE item and goes, while the TEXT item
        // stays.
        nation.removeItem(MultiLanguageItem.TYPE.CODE);
        Assert.Null(nation.getItem("fresh"));
        var copy = item.CopyTo();
        Assert.NotSame(item, copy);
        Assert.Equal((item.LID, item.value, item.plusInfo, item.type), (copy.LID, copy.value, copy.plusInfo, copy.type));
    }

    [Fact]
    public void Languages_Of_The_Same_Name_Resolve_To_The_First()
    {
        var asset = new MultiLanguageAsset();
        asset.addLanguage("English");
        asset.addLanguage("English");
        asset.addLanguage("Korean");
        var first = asset.multiLanguageSets![0];
        asset.currentLanguage = "English";
        Assert.Same(first, asset.getCurrentNation());

        // Takes out only the first match. Of English, English, Korean the last two remain, and the
        // name now resolves to the second English.
        asset.removeLanguage("English");
        Assert.Equal(2, asset.multiLanguageSets.Count);
        Assert.NotSame(first, asset.getCurrentNation());
        Assert.Equal("Korean", asset.multiLanguageSets[1].languageName);
        // Removing a name that is not there must pass without an exception.
        asset.removeLanguage("Missing");
    }

    [Fact]
    public void Selecting_A_Language_Empties_Only_Its_Items()
    {
        var asset = new MultiLanguageAsset();
        asset.addLanguage("A");
        asset.addLanguage("B");
        asset.multiLanguageSets![0].setItem("a", MultiLanguageItem.TYPE.TEXT, "1");
        asset.multiLanguageSets[1].setItem("b", MultiLanguageItem.TYPE.TEXT, "2");
        asset.baseDictionary.setItem("base", MultiLanguageItem.TYPE.TEXT, "3");

        // Counts after selecting A: A is emptied to 0, while B and the base dictionary keep their
        // one item each.
        asset.init("A");
        Assert.Equal((0, 1, 1), (asset.multiLanguageSets[0].getItemCount(), asset.multiLanguageSets[1].getItemCount(), asset.baseDictionary.getItemCount()));

        // Selecting no language empties every set; the base dictionary only runs its (emptying) load when it is empty.
        asset.init();
        Assert.Equal("", asset.currentLanguage);
        Assert.Equal(0, asset.multiLanguageSets[1].getItemCount());
        Assert.Equal(1, asset.baseDictionary.getItemCount());
    }

    [Fact]
    public void Font_Setters_And_Removals()
    {
        var nation = new MultiLanguageNation();
        nation.addFontTMP("t", "a", "m");
        // Setting the values already held changes nothing; the next call replaces both parts, so
        // the empty material overwrites "m".
        nation.changeFontTMP("t", "a", "m");
        nation.changeFontTMP("t", "b", "");
        Assert.Equal(new MultiLanguageNation.TMPSetting("b", ""), nation.getfontsTMP()["t"]);
        nation.removeFontTMP("t");
        // The second removal finds no key and must do nothing.
        nation.removeFontTMP("t");
        // Change and add both write whether or not the key exists: change creates "n" here and add
        // then overwrites it.
        nation.changeFontNormal("n", "1.ttf");
        nation.addFontNormal("n", "2.ttf");
        Assert.Equal("2.ttf", nation.getfontsNormal()["n"]);

        // The copy shares the font map with its source instead of duplicating it. Disposing the
        // source clears that map, so the copy loses its fonts as well.
        var copy = nation.CopyTo();
        Assert.Same(nation.fontsNormal, copy.fontsNormal);
        nation.Dispose();
        Assert.Empty(copy.fontsNormal);
        Assert.Empty(copy.dictionaryFiles);
    }
}
