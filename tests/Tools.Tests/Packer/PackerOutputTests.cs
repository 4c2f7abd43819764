/*
 * Packs the unmodified sample source into a temporary folder and checks the resulting tree from
 * the side of its readers. The tests read back the manifest, the server reply, the list of
 * packaged files and the fonts inside a bundle, and compare them with the files on disk or with
 * the result the packer returned. Each test packs for itself and shares nothing with the others
 * but the read-only sample folder. The world scope has to exist before the packer runs, which the
 * field initializers ensure.
 */
using System.Security.Cryptography;
using ContentPacker;
using Engine;
using Framework.Resources;

namespace Tools.Tests.Packer;

public sealed class PackerOutputTests : IDisposable
{
    private readonly TempFolder _temp = new();

    // The packer reads the framework's constants, whose paths lie under the engine's data root: the test's own.
    private readonly WorldScope _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Maps each file's path relative to the root, with forward slashes, to its bytes, so that
    /// trees under different roots can be compared key by key.
    /// </summary>
    private static Dictionary<string, byte[]> ReadTree(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void Packing_The_Same_Source_Twice_Gives_Byte_Identical_Trees()
    {
        ContentPacker.Packer.Run(SampleSource.Folder, _temp.Combine("a"));
        ContentPacker.Packer.Run(SampleSource.Folder, _temp.Combine("b"));
        // The second run into the same folder checks that packing over the packer's own earlier
        // output succeeds and leaves no extra or changed files.
        ContentPacker.Packer.Run(SampleSource.Folder, _temp.Combine("b"));

        var a = ReadTree(_temp.Combine("a"));
        var b = ReadTree(_temp.Combine("b"));
        // Comparing the key sets first shows up extra files in either tree and ensures that the
        // lookup of b[path] below finds an entry.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (path, bytes) in a)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(b[path]), path);
        }
    }

    [Fact]
    public void Every_Manifest_File_Is_Served_Under_Its_Slot_And_Long_Name_With_Its_Digest_And_Length()
    {
        var result = ContentPacker.Packer.Run(SampleSource.Folder, _temp.Path);
        var manifest = ResourceManifest.ParseString(File.ReadAllText(_temp.Combine("abfiles")));

        // The text returned to the caller and the text on disk must agree, because other tests use
        // the returned one in place of the file.
        Assert.Equal(result.ManifestText, File.ReadAllText(_temp.Combine("abfiles")));
        Assert.Equal(["common", "en"], manifest.slots.Keys.Order());
        foreach (var (key, slot) in manifest.slots)
        {
            foreach (var meta in slot.GetFileMetas())
            {
                // A file is stored under its slot's key and its long name, not under the short
                // name used for lookups in the manifest.
                var bytes = File.ReadAllBytes(_temp.Combine("Android", key, meta.GetLongName()));
                Assert.Equal(meta.len, (uint)bytes.Length);
                Assert.Equal(meta.md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
                Assert.False(meta.loaded);
            }
        }

        Assert.True(manifest.GetFileMeta("launch.lua").user);
        Assert.Equal("launch.lua", manifest.GetPath("launch.lua"));
        // A picture packed into an atlas is looked up by its own file name, but the path returned
        // is that of the atlas: home.png leads to a .png atlas and moon.png to a .spriteatlas.
        Assert.Equal("assets/ui/icons_atlas.png", manifest.GetPath("home.png"));
        Assert.Equal("assets/ui/icons.spriteatlas", manifest.GetPath("moon.png"));
        Assert.Equal(["base.ab"], manifest.GetDepend("ui.ab")!);
        Assert.Equal(256ul, manifest.GetOffset("ui.ab"));
        // The language slot answers to the plain name texts.ab, while the path it returns carries
        // the language.
        Assert.Equal("texts_en.ab", manifest.GetSlotByLang("en")!.GetPath("texts.ab"));
    }

    [Fact]
    public void The_Server_Reply_Decompresses_To_The_Manifest_And_The_Full_Version()
    {
        var result = ContentPacker.Packer.Run(SampleSource.Folder, _temp.Path);

        var reply = ServerReply.Read(File.ReadAllBytes(_temp.Combine("Android", "trunk", "abfiles")));

        Assert.NotNull(reply);
        Assert.Equal(result.ManifestText, reply.Value.ManifestText);
        Assert.Equal("1.0.0.1.0", reply.Value.FullVersion);
        // Both manifests are turned back into text, so the comparison covers what the manifest
        // prints and not object identity.
        Assert.Equal(result.Manifest.ToString(), ResourceManifest.ParseString(reply.Value.ManifestText).ToString());
    }

    [Fact]
    public void The_Package_Lists_And_Holds_The_Packaged_Files()
    {
        var result = ContentPacker.Packer.Run(SampleSource.Folder, _temp.Path);

        var lines = File.ReadAllText(_temp.Combine("package", "streamlist")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The sample marks its base bundle, its start script with the modules it requires, the language files and the
        // scene pages' shared module, the camera, globe, walk (with its map), model, grid, widgets, map, video, screenshot,
        // QR, tile viewer, AR, sound and environment scripts (names lower-cased) and the two clips as shipped.
        string[] packaged = ["base.ab", "launch.lua", "pages.lua", "demo_model3d.lua", "demo_list.lua", "grid_demo.lua", "languagesettings.txt", "language_demo.lua", "scene_page.lua", "camera_demo.lua", "globe_demo.lua", "walk_demo.lua", "walk_map.lua", "model_demo.lua", "widgets_demo.lua", "video_demo.lua", "screenshot_demo.lua", "qr_demo.lua", "clip.mp4", "remote_clip.mp4", "tiles_demo.lua", "ar_demo.lua", "sound_demo.lua", "env_demo.lua", "map_demo.lua"];
        // The short names are translated to long names and both sides are sorted, so the order of
        // lines in streamlist is free, but one missing or additional file fails the test.
        Assert.Equal(packaged.Select(result.Manifest.GetLongName).Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
        foreach (var longName in lines)
        {
            Assert.Equal(File.ReadAllBytes(_temp.Combine("Android", "common", longName)), File.ReadAllBytes(_temp.Combine("package", "abs", longName)));
        }
    }

    // Labels print signed numbers, paths and key lists: the packed sample font and its distance-field asset draw every
    // printable ASCII character with ink of its own, "-" included.
    [Fact]
    public void The_Packed_Sample_Font_Draws_Every_Printable_Ascii_Character()
    {
        var result = ContentPacker.Packer.Run(SampleSource.Folder, _temp.Path);
        var bundle = AssetBundle.LoadFromFile(_temp.Combine("Android", "common", result.Manifest.GetLongName("base.ab")));
        Assert.NotNull(bundle);
        try
        {
            var font = bundle.LoadAsset<Font>("dejavusans.ttf")!;
            var sdf = bundle.LoadAsset<SdfFontAsset>("dejavusans sdf.asset")!;
            // The range 0x21 to 0x7E gives 94 characters. The space, 0x20, is left out because it
            // has no ink to find.
            string ascii = new(Enumerable.Range(0x21, 0x7E - 0x21 + 1).Select(c => (char)c).ToArray());
            // The glyphs are requested before they are looked up, and size 20 must match in the
            // request, the lookup and the texture.
            font.RequestCharactersInTexture(ascii, 20);
            sdf.RequestCharacters(ascii);

            // The filter keeps the characters that fail, so a failed assertion prints exactly
            // which ones lack a glyph or ink. HasInk runs only when the lookup succeeded, since it
            // needs a filled-in info.
            Assert.Equal(string.Empty, new string(ascii.Where(c => !(font.GetCharacterInfo(c, out var info, 20) && HasInk(font.GetTexture(20), info))).ToArray()));
            Assert.Equal(string.Empty, new string(ascii.Where(c => !(sdf.GetCharacterInfo(c, out var info) && HasInk(sdf.atlasTexture!, info))).ToArray()));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Whether the glyph's cell of the atlas holds ink: a pixel more than half covered (inside the outline,
    /// for a distance field).</summary>
    private static bool HasInk(Texture2D atlas, CharacterInfo glyph)
    {
        // Texture coordinates are fractions of the atlas: 0.25 in an atlas 512 wide is pixel 128.
        // Rounding matters because a plain cast would turn 127.99 into 127 and shift the cell by
        // one pixel.
        int x0 = (int)Math.Round(glyph.uvBottomLeft.x * atlas.width), y0 = (int)Math.Round(glyph.uvBottomLeft.y * atlas.height);
        // The cell is scanned from its bottom-left corner with the upper bounds excluded, so a
        // glyph of zero width or height yields false.
        for (int y = y0; y < y0 + glyph.glyphHeight; y++)
        {
            for (int x = x0; x < x0 + glyph.glyphWidth; x++)
            {
                if (atlas.GetPixel(x, y).a > 0.5f)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
