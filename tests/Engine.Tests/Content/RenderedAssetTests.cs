/*
 * Checks assets that end up as pixels: textures, sprites, sprite atlases, materials and fonts. The
 * constructor writes them all into one bundle, where some entries refer to others by path, and the
 * tests confirm that such references lead to the very object a direct load returns. Png draws the
 * pictures and InkInside verifies that a glyph's texture coordinates point at its pixels. Glyphs
 * are drawn on request, so the font tests ask for characters before reading their metrics.
 */
using System.Text.Json;

namespace Engine.Tests.Content;

public sealed class RenderedAssetTests : IDisposable
{
    /// <summary>
    /// The constructor reads this system font for every test, so without it on the machine even the
    /// sprite tests fail.
    /// </summary>
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly FrameHost _host = FrameHost.Start();
    private readonly AssetBundle _bundle;

    public RenderedAssetTests()
    {
        var writer = new BundleWriter("art.ab");
        writer.Add("assets/ui/red.png", AssetKind.Texture, Png(4, 2, new Color32(255, 0, 0, 255)));
        // The JSON beside the picture describes its slices; red.png has none and so becomes a
        // single sprite.
        writer.Add("assets/ui/icons_atlas.png", AssetKind.Texture, Png(8, 4, new Color32(0, 0, 255, 255)), Json("""
            { "pixelsPerUnit": 50, "sprites": [
                { "name": "home", "rect": [0, 0, 4, 4], "pivot": [0, 0], "border": [1, 1, 1, 1] },
                { "name": "back", "rect": [4, 0, 4, 4] } ] }
            """));
        writer.Add("assets/ui/sheet.png", AssetKind.Texture, Png(8, 8, new Color32(0, 255, 0, 255)));
        writer.Add("assets/ui/icons.spriteatlas", AssetKind.SpriteAtlas, """
            { "texture": "assets/ui/sheet.png", "sprites": [ { "name": "star", "rect": [0, 0, 4, 4] }, { "name": "moon", "rect": [4, 4, 4, 4] } ] }
            """);
        writer.Add("assets/ui/panel.mat", AssetKind.Material, """
            { "shader": "UI/Default", "renderQueue": 3100, "keywords": ["GRAY_ON"],
              "floats": { "_GrayStrength": 0.25 }, "ints": { "_Stencil": 2 }, "colors": { "_Color": [0, 1, 0, 0.5] },
              "vectors": { "_Offset": [1, 2, 3, 4] }, "textures": { "_MainTex": { "asset": "assets/ui/red.png", "type": "Texture2D" } } }
            """);
        writer.Add("assets/fonts/dejavusans.ttf", AssetKind.Font, File.ReadAllBytes(FontFile));
        writer.Add("assets/fonts/dejavusans sdf.asset", AssetKind.DataAsset, """
            { "type": "SdfFontAsset", "fields": { "sourceFont": { "asset": "assets/fonts/dejavusans.ttf" }, "pointSize": 32 } }
            """);
        _bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    public void Dispose()
    {
        _bundle.Unload(true);
        _host.Dispose();
    }

    private static byte[] Png(int w, int h, Color32 fill)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(fill, w * h).ToArray());
        // One white pixel at the bottom left breaks the symmetry, so a picture loaded upside down
        // can be told from an upright one.
        t.SetPixel(0, 0, Color.white);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The clone does not depend on the parsed document, so it can be kept after the document is
    /// gone.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    [Fact]
    public void A_Picture_Gives_Its_Texture_Upright_And_One_Sprite_Over_All_Of_It()
    {
        var texture = _bundle.LoadAsset<Texture2D>("red.png")!;
        var sprite = _bundle.LoadAsset<Sprite>("red.png")!;

        Assert.Equal(("red", 4, 2), (texture.name, texture.width, texture.height));
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(3, 1));
        Assert.Same(texture, sprite.texture);
        // The pivot is in pixels and defaults to the centre: (2, 1) for a 4 x 2 picture.
        Assert.Equal(("red", new Rect(0, 0, 4, 2), new Vector2(2, 1)), (sprite.name, sprite.rect, sprite.pivot));
        // Without a type the texture is returned, not the sprite made from it.
        Assert.IsType<Texture2D>(_bundle.LoadAsset("red.png"));
    }

    [Fact]
    public void A_Sliced_Picture_Gives_Its_Named_Sprites_To_Typed_And_Whole_Bundle_Loads()
    {
        // red.png yields a sprite as well, so the list is narrowed to the sliced picture.
        var sprites = _bundle.LoadAllAssets<Sprite>().Where(s => s.texture.name == "icons_atlas").ToArray();

        Assert.Equal(["home", "back"], sprites.Select(s => s.name));
        Assert.Equal((new Rect(0, 0, 4, 4), Vector2.zero, new Vector4(1, 1, 1, 1), 50f), (sprites[0].rect, sprites[0].pivot, sprites[0].border, sprites[0].pixelsPerUnit));
        // "back" gives no pivot, so it gets the centre of its 4 x 4 rectangle.
        Assert.Equal(new Vector2(2, 2), sprites[1].pivot);
        // Its left edge is at pixel 4 of 8, so u is 0.5; its bottom edge is at 0.
        Assert.Equal(new Vector2(0.5f, 0f), sprites[1].uv[0]);
        // A typed load by file name can return just one object, and the first slice is the one
        // chosen.
        Assert.Same(sprites[0], _bundle.LoadAsset<Sprite>("icons_atlas.png"));
    }

    [Fact]
    public void A_Sprite_Atlas_Hands_Out_Fresh_Copies_Named_With_The_Clone_Suffix()
    {
        var atlas = _bundle.LoadAsset<SpriteAtlas>("icons.spriteatlas")!;
        var first = new Sprite[atlas.spriteCount];
        var second = new Sprite[atlas.spriteCount];

        Assert.Equal(2, atlas.GetSprites(first));
        atlas.GetSprites(second);

        Assert.Equal(["star(Clone)", "moon(Clone)"], first.Select(s => s.name));
        // Two calls give separate sprite objects, though they still share the sheet's texture.
        Assert.NotSame(first[0], second[0]);
        Assert.Same(_bundle.LoadAsset<Texture2D>("sheet.png"), first[1].texture);
        Assert.Equal(new Rect(4, 4, 4, 4), first[1].rect);
        Assert.Equal("moon(Clone)", atlas.GetSprite("moon")!.name);
        Assert.Null(atlas.GetSprite("sun"));
    }

    [Fact]
    public void A_Material_Gets_Its_Shader_Properties_Keywords_And_Texture()
    {
        var material = _bundle.LoadAsset<Material>("panel.mat")!;

        Assert.Equal(("panel", "UI/Default", 3100), (material.name, material.shader.name, material.renderQueue));
        Assert.True(material.IsKeywordEnabled("GRAY_ON"));
        Assert.Equal((0.25f, 2), (material.GetFloat("_GrayStrength"), material.GetInt("_Stencil")));
        Assert.Equal(new Color(0, 1, 0, 0.5f), material.color);
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Offset"));
        // The material's texture path resolves to the same object as a direct load, not to a
        // second decoded copy.
        Assert.Same(_bundle.LoadAsset<Texture2D>("red.png"), material.mainTexture);
    }

    [Fact]
    public void A_Font_Rasterises_Requested_Glyphs_With_Metrics_From_The_File()
    {
        var font = _bundle.LoadAsset<Font>("dejavusans.ttf")!;

        Assert.True(font.HasCharacter('A'));
        Assert.False(font.HasCharacter('\u4E2D'));
        // Metrics are missing until a character has been requested at that size, even if the font
        // contains it.
        Assert.False(font.GetCharacterInfo('A', out _, 20));
        font.RequestCharactersInTexture("Ag ", 20);
        Assert.True(font.GetCharacterInfo('A', out var a, 20));
        Assert.True(font.GetCharacterInfo('g', out var g, 20));
        Assert.True(font.GetCharacterInfo(' ', out var space, 20));

        // Ranges leave room for rounding in the rasteriser, while the baseline below is exact: "A"
        // rests on it, so its lowest point is 0.
        Assert.InRange(a.advance, 10, 16);
        Assert.InRange(a.maxY, 12, 16);
        Assert.Equal(0, a.minY);
        Assert.True(g.minY < 0, "g descends below the baseline");
        // A space has nothing to draw, yet it must still move the pen forward.
        Assert.Equal((0, 0), (space.glyphWidth, space.glyphHeight));
        Assert.True(space.advance > 0);
        Assert.InRange(font.GetLineHeight(20), 20, 26);
        Assert.True(font.GetAscent(20) > 0 && font.GetDescent(20) < 0);
        Assert.True(InkInside(font.GetTexture(20), a), "the glyph's pixels are where its texture coordinates point");
    }

    [Fact]
    public void The_Glyph_Atlas_Grows_Keeping_Earlier_Glyphs_And_Reports_It()
    {
        var font = _bundle.LoadAsset<Font>("dejavusans.ttf")!;
        int rebuilt = 0;
        // A named function, so that the same handler can be taken off the static event again.
        void OnRebuilt(Font f) => rebuilt++;
        Font.textureRebuilt += OnRebuilt;
        try
        {
            font.RequestCharactersInTexture("A", 64);
            var texture = font.GetTexture(64);
            // The height is copied because the texture object itself grows; comparing through the
            // reference later would compare it with itself.
            int before = texture.height;
            // 0x5D characters from 0x21 run from "!" to "}", at size 64 more than the first atlas
            // can hold.
            font.RequestCharactersInTexture(new string(Enumerable.Range(0x21, 0x5D).Select(i => (char)i).ToArray()), 64);

            Assert.True(texture.height > before);
            // The atlas grows in place, so a material that already holds the texture stays valid.
            Assert.Same(texture, font.GetTexture(64));
            Assert.True(rebuilt > 0);
            // The info is fetched anew because a taller texture changes the v coordinate of a
            // glyph that has not moved.
            font.GetCharacterInfo('A', out var a, 64);
            Assert.True(InkInside(texture, a));
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler in later tests.
            Font.textureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void An_Sdf_Font_Asset_Builds_Distance_Fields_From_Its_Source_Font()
    {
        var sdf = _bundle.LoadAsset<SdfFontAsset>("dejavusans sdf.asset")!;

        Assert.Same(_bundle.LoadAsset<Font>("dejavusans.ttf"), sdf.sourceFont);
        sdf.RequestCharacters("B");
        Assert.True(sdf.GetCharacterInfo('B', out var b));
        // The request names no size, so glyphs use the asset's pointSize of 32.
        Assert.Equal(32, b.size);
        Assert.Same(sdf.atlasTexture, sdf.material!.mainTexture);
        Assert.Equal("SDF", sdf.material.shader.name);
        Assert.True(InkInside(sdf.atlasTexture!, b));
    }

    /// <summary>
    /// Turns the texture coordinates back into pixels, requires that box to match the glyph's size,
    /// then adds up the alpha inside it. A wrong position or a stale texture size fails either the
    /// size check or the ink check.
    /// </summary>
    private static bool InkInside(Texture2D texture, CharacterInfo info)
    {
        // Coordinates are fractions of the texture, and the float product can land just below a
        // whole pixel, so it is rounded and not cut off.
        int x0 = (int)System.Math.Round(info.uvBottomLeft.x * texture.width), y0 = (int)System.Math.Round(info.uvBottomLeft.y * texture.height);
        int x1 = (int)System.Math.Round(info.uvTopRight.x * texture.width), y1 = (int)System.Math.Round(info.uvTopRight.y * texture.height);
        if (x1 - x0 != info.glyphWidth || y1 - y0 != info.glyphHeight)
        {
            return false;
        }

        float sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                sum += texture.GetPixel(x, y).a;
            }
        }

        // More than one full pixel's worth of alpha is required, so a faint trace at the edge does
        // not count as a glyph.
        return sum > 1f;
    }
}
