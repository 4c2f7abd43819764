/*
 * Loads localised fonts, SDF fonts, materials and sprites from bundles built in memory, through
 * the real resource manager. The constructor starts a world with its own settings file and records
 * the name of each requested resource, so tests can check what was loaded and what was reused.
 * Components are built inactive by Make and begin work on activation. Loading is asynchronous, so
 * tests run frames through Until until the expected object appears. The language manager, stored
 * settings and system override are static and are reset around each test.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Resources;
using Framework.Tests.ResourceManagement;

namespace Framework.Tests.Language;

/// <summary>Localised fonts, font assets, materials and sprites loaded through the resource manager from bundles.</summary>
public sealed class LocalisedAssetTests : IDisposable
{
    /// <summary>
    /// The keys differ on purpose: "body" has a file per language, "shared" names the same file in
    /// both, "title" has a material, and "plain" has an empty one.
    /// </summary>
    private const string Settings = """
        {
          "currentLanguage": "",
          "baseDictionary": { "languageName": "LanguageEditor" },
          "multiLanguageSets": [
            { "languageName": "English",
              "fontNormalValues": [ { "key": "body", "ttf": "Fonts/Latin.ttf" }, { "key": "shared", "ttf": "Fonts/Shared.ttf" } ],
              "fontTMPValues": [ { "key": "title", "sdf": "Fonts/Latin SDF", "mat": "Fonts/Title" },
                                 { "key": "plain", "sdf": "Fonts/Latin SDF", "mat": "" } ] },
            { "languageName": "ChineseSimplified",
              "fontNormalValues": [ { "key": "body", "ttf": "Fonts/Cjk.ttf" }, { "key": "shared", "ttf": "Fonts/Shared.ttf" } ],
              "fontTMPValues": [ { "key": "title", "sdf": "Fonts/Cjk SDF", "mat": "Fonts/Title" },
                                 { "key": "plain", "sdf": "Fonts/Cjk SDF", "mat": "" } ] }
          ]
        }
        """;

    private readonly ManagerWorld _world = new();
    /// <summary>
    /// Resource names in the order they were requested, repeats included.
    /// </summary>
    private readonly List<string> _requests = [];

    public LocalisedAssetTests()
    {
        // Drops whatever store an earlier test left open, so no stored language overrides the
        // English set below.
        StoredSettings.Close();
        Application.SystemLanguageOverride = SystemLanguage.English;
        // The same font bytes serve under three asset names, so the tests tell the fonts apart by
        // name, not by their glyphs.
        byte[] ttf = File.ReadAllBytes(Path.Combine(SampleFolder, "assets", "fonts", "DejaVuSans.ttf"));
        var kit = new ContentKit()
            .Plain("languagesettings.txt", Settings)
            .Bundle("fonts.ab", Placement.Local,
                ("assets/fonts/latin.ttf", AssetKind.Font, ttf),
                ("assets/fonts/cjk.ttf", AssetKind.Font, ttf),
                ("assets/fonts/shared.ttf", AssetKind.Font, ttf),
                ("assets/fonts/latin sdf.asset", AssetKind.DataAsset, SdfAsset("assets/fonts/latin.ttf")),
                ("assets/fonts/cjk sdf.asset", AssetKind.DataAsset, SdfAsset("assets/fonts/cjk.ttf")),
                ("assets/fonts/title.mat", AssetKind.Material, ContentKit.Bytes("""{ "shader": "SDF", "floats": { "_Edge": 0.5 } }""")))
            .Bundle("images.ab", Placement.Local,
                ("assets/ui/flag_en.png", AssetKind.Texture, ContentKit.Png(4, 2)),
                ("assets/ui/flag_zh.png", AssetKind.Texture, ContentKit.Png(2, 4)));
        // The listener is attached before a test creates its first component, so the list also
        // holds the earliest request.
        _world.Start(kit).onLoadResource += h => _requests.Add(h.GetName());
    }

    /// <summary>
    /// Goes from this source file's folder up three levels, past Language, Framework.Tests and
    /// tests, and then down to content/sample. Moving the file to another depth breaks this path.
    /// </summary>
    private static string SampleFolder =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "..", "content", "sample"));

    private static MultiLanguageManager Languages => MultiLanguageManager.Instance;

    public void Dispose()
    {
        // The static state is reset in the finally part, so a failing disposal does not carry this
        // language setup into the next test.
        try
        {
            MultiLanguageManager.DestroyInstance();
            _world.Dispose();
        }
        finally
        {
            Application.SystemLanguageOverride = null;
            StoredSettings.Close();
        }
    }

    [Fact]
    public void A_Plain_Text_Takes_The_Font_Of_The_Current_Language()
    {
        var text = Make<Text, MultiLanguageText>("Body", m => m.fontKey = "body");
        Assert.True(_world.Until(() => text.font != null && text.font.name.Contains("latin", StringComparison.Ordinal)));
        Assert.Equal(_world.Manager.GetPath("latin.ttf"), text.GetComponent<MultiLanguageText>()!.loadFont);

        // Nothing refreshes the text by hand; the component has to follow the switch on its own.
        Languages.setLanguage("ChineseSimplified");

        Assert.True(_world.Until(() => text.font != null && text.font.name.Contains("cjk", StringComparison.Ordinal)));
        Assert.Equal(["latin.ttf", "cjk.ttf"], _requests);
    }

    [Fact]
    public void A_Font_Both_Languages_Share_Is_Not_Requested_Again()
    {
        var text = Make<Text, MultiLanguageText>("Shared", m => m.fontKey = "shared");
        Assert.True(_world.Until(() => text.font != null && text.font.name.Contains("shared", StringComparison.Ordinal)));
        var font = text.font;

        Languages.setLanguage("ChineseSimplified");
        // Gives a wrongly repeated request a few frames to show up before the list is checked.
        _world.Frames(3);

        Assert.Equal(["shared.ttf"], _requests);
        Assert.Same(font, text.font);
    }

    [Fact]
    public void A_Text_Without_A_Font_Key_Or_Font_Gets_The_Built_In_Font_And_A_Set_Font_Stays()
    {
        var bare = Make<Text, MultiLanguageText>("Bare", _ => { });
        Assert.Equal(Engine.Resources.GetBuiltinResource<Font>("Arial.ttf"), bare.font);

        var go = new GameObject("Set", typeof(RectTransform));
        // Kept inactive so that the text already has its font when the localising component
        // starts; otherwise the built-in font could be given first.
        go.SetActive(false);
        var own = go.AddComponent<Text>();
        var mine = Font.CreateDynamicFontFromOSFont("Mine", 12);
        own.font = mine;
        var localised = go.AddComponent<MultiLanguageText>();
        // A key without an entry in the current language leaves the font alone and requests
        // nothing.
        localised.fontKey = "no such key";
        go.SetActive(true);

        Assert.Same(mine, own.font);
        Assert.Empty(_requests);
    }

    [Fact]
    public void An_Sdf_Text_With_Gray_Settings_Shares_One_Derived_Material_Per_Key()
    {
        var first = Make<SdfText, MultiLanguageTMP>("First", Gray);
        var second = Make<SdfText, MultiLanguageTMP>("Second", Gray);

        // Font and material arrive at different times. The loaded title material has no
        // "_GrayOverlay", so that property shows that the derived material is in place.
        Assert.True(_world.Until(() => first.font != null && second.font != null
            && first.fontSharedMaterial != null && second.fontSharedMaterial != null
            && first.fontSharedMaterial.HasProperty("_GrayOverlay") && second.fontSharedMaterial.HasProperty("_GrayOverlay")));

        Assert.Same(first.fontSharedMaterial, second.fontSharedMaterial);
        var material = first.fontSharedMaterial!;
        Assert.Equal(0.5f, material.GetFloat("_GrayStrength"));
        Assert.Equal(2.7f, material.GetFloat("_Edge"), 4);
        Assert.Equal(Color.red, material.GetColor("_GrayOverlay"));
        // The cache key is made of the material name and the settings as whole numbers: edge 2.7
        // appears as 2, strength 0.5 as 127 (0.5 of 255 is 127.5), and opaque red as FF0000FF. The
        // material itself keeps the edge at 2.7.
        Assert.True(MultiLanguageTMP.HasCachedMaterial("title.mat E:2!G:127C:FF0000FF"));
        // The settings go onto a derived material, so the loaded one, which other texts may use,
        // keeps its values.
        Assert.NotSame(LoadedMaterial(), material);

        static void Gray(MultiLanguageTMP t)
        {
            t.fontKey = "title";
            t.GrayStrength = 0.5f;
            t.Edge = 2.7f;
            t.GrayOverlay = new Color(1, 0, 0, 1);
        }
    }

    [Fact]
    public void An_Sdf_Text_Without_Gray_Uses_The_Loaded_Material_Itself()
    {
        var text = Make<SdfText, MultiLanguageTMP>("Title", t => t.fontKey = "title");
        var loaded = LoadedMaterial();

        // Compared by reference: with no gray settings the text must hold the loaded object, and
        // the next check shows that no derived one was cached.
        Assert.True(_world.Until(() => text.font != null && ReferenceEquals(text.fontSharedMaterial, loaded)));
        Assert.True(MultiLanguageTMP.HasCachedMaterial("title.mat E:0") == false);
    }

    [Fact]
    public void An_Sdf_Setting_Without_Material_Derives_From_The_Fonts_Own_Material()
    {
        var text = Make<SdfText, MultiLanguageTMP>("Plain", t => t.fontKey = "plain");

        // Without a material in the settings one is derived even when no gray is set. It is
        // recognised by having "_GrayStrength" and by not being the font's own material.
        Assert.True(_world.Until(() => text.font != null && text.fontSharedMaterial != null
            && text.fontSharedMaterial.HasProperty("_GrayStrength") && !ReferenceEquals(text.fontSharedMaterial, text.font.material)));
        // With no material file to name, the key starts with the name of the font asset instead.
        Assert.True(MultiLanguageTMP.HasCachedMaterial("latin sdf E:0"));
        Assert.Equal(0f, text.fontSharedMaterial!.GetFloat("_GrayStrength"));
    }

    [Fact]
    public void An_Sdf_Text_Keeps_Its_Font_Handle_Until_The_Language_Changes()
    {
        var text = Make<SdfText, MultiLanguageTMP>("Title", t => t.fontKey = "plain");
        Assert.True(_world.Until(() => text.font != null));
        var font = text.font;
        var localised = text.GetComponent<MultiLanguageTMP>()!;

        // A refresh and a changed edge both make the component update, yet neither may request the
        // font again; the count of 1 below covers both.
        localised.refresh();
        localised.Edge = 1f;
        _world.Frames(3);

        Assert.Equal(1, _requests.Count(r => r == "latin sdf.asset"));
        Assert.Same(font, text.font);

        Languages.setLanguage("ChineseSimplified");
        // The old font may stay in place while the new one loads, so the wait is for a different
        // object, not just for one that is set.
        Assert.True(_world.Until(() => text.font != null && !ReferenceEquals(font, text.font)));
        Assert.Equal(1, _requests.Count(r => r == "cjk sdf.asset"));
    }

    [Fact]
    public void An_Image_Shows_The_Named_Sprite_And_Keeps_Its_Handle_For_The_Same_File()
    {
        var image = Make<Image, MultiLanguageImage>("Flag", m => m.image = "flag_en");
        Assert.True(_world.Until(() => image.overrideSprite != null));
        // The two flags differ in size, 4 by 2 and 2 by 4, so the width tells which sprite is
        // shown.
        Assert.Equal(4, image.overrideSprite!.texture.width);

        var localised = image.GetComponent<MultiLanguageImage>()!;
        // The name has not changed, so this refresh must keep the handle. The request list at the
        // end would otherwise show flag_en.png twice.
        localised.refresh();
        localised.image = "flag_zh";
        localised.refresh();

        Assert.True(_world.Until(() => image.overrideSprite != null && image.overrideSprite.texture.width == 2));
        Assert.Equal(["flag_en.png", "flag_zh.png"], _requests);
        Assert.Equal(MultiLanguageItem.TYPE.RESOURCE, localised.getType());
        Assert.Equal("flag_zh", localised.getValue());
    }

    [Fact]
    public void A_Direct_Sprite_Moves_To_The_Override_Before_The_Image_Is_Copied()
    {
        var image = Make<Image, MultiLanguageImage>("Flag", _ => { });
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        image.sprite = sprite;

        // Copying is what triggers the move: up to this call the sprite sits in the image's own
        // sprite field.
        var copy = Engine.Object.Instantiate(image.gameObject).GetComponent<Image>()!;

        // The stored state carries no sprite of one language; the source still shows it.
        Assert.Null(copy.sprite);
        Assert.Null(copy.overrideSprite);
        Assert.Null(image.sprite);
        Assert.Same(sprite, image.overrideSprite);
    }

    [Fact]
    public void A_Name_The_Manifest_Lacks_Leaves_The_Image_Without_A_Sprite()
    {
        var image = Make<Image, MultiLanguageImage>("Flag", m => m.image = "flag_fr");
        // Checked without running any frames, because a name missing from the manifest is reported
        // during activation itself.
        Assert.Null(image.overrideSprite);
        Assert.True(_world.Logged("Loss flag_fr.png"));
    }

    [Fact]
    public void The_Settings_Come_From_The_Content_File()
    {
        // No settings reader is set here, so the manager reads the languagesettings.txt packed by
        // the constructor.
        Assert.Equal(["English", "ChineseSimplified"], Languages.GetSupportedLanguages());
        Assert.Equal("English", Languages.getLanguage());
    }

    /// <summary>
    /// Builds the object inactive so that setUp can fill in keys before the localising component
    /// first runs. Activating it first would start the component with empty settings. The graphic
    /// is added before the component that works on it.
    /// </summary>
    private static TGraphic Make<TGraphic, TLocal>(string name, Action<TLocal> setUp)
        where TGraphic : Graphic, new()
        where TLocal : MultiLanguageBehaviour, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var graphic = go.AddComponent<TGraphic>();
        setUp(go.AddComponent<TLocal>());
        go.SetActive(true);
        return graphic;
    }

    private Material LoadedMaterial()
    {
        Material? loaded = null;
        // The load finishes in a later frame, so frames are run until the callback has delivered
        // the material. This request also goes through the manager, so a test that counts requests
        // should allow for it.
        _ = _world.Manager.AsyncLoadAsset("title.mat", h => loaded = h.obj as Material);
        Assert.True(_world.Until(() => loaded != null));
        return loaded!;
    }

    /// <summary>
    /// In this string only doubled braces insert a value; single braces are plain JSON. The path
    /// must match an asset name in the fonts bundle for the source font to be found.
    /// </summary>
    private static byte[] SdfAsset(string ttfPath) => ContentKit.Bytes($$"""
        { "type": "SdfFontAsset", "fields": { "sourceFont": { "asset": "{{ttfPath}}", "type": "Font" }, "pointSize": 24, "padding": 3 } }
        """);

    /// <summary>
    /// The compiler fills in the path of the calling source file, so this must be called without an
    /// argument.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
