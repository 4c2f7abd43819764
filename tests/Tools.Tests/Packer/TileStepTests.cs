/*
 * Checks the packer step that cuts a world picture into a pyramid of JPEG tiles, stored as
 * tiles/source/level/x/y.jpg next to the packed content. Each test writes a minimal source with
 * one tile entry, runs the packer, and inspects the files or the error. The generated picture is
 * made of plainly coloured blocks, so a tile can be recognised by its mean colour. JPEG is lossy,
 * which is why colours are compared for nearness and not for equality.
 */
using ContentPacker;
using Engine;

namespace Tools.Tests.Packer;

public sealed class TileStepTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Source => _temp.Combine("src");

    /// <summary>
    /// Writes a description with the given tile entry and, if picture bytes are passed, the picture
    /// file. With null the entry still names a picture but none exists, which is how the
    /// missing-picture cases are set up.
    /// </summary>
    private void WriteSource(string tilesJson, byte[]? picture = null, string pictureName = "globe/earth.png")
    {
        Directory.CreateDirectory(Source);
        File.WriteAllText(Path.Combine(Source, "content.json"), """
            { "version": 1, "maxFileSize": 0, "fullVersion": "1.0.0.1.0",
              "slots": [ { "key": "common", "files": ["data"] } ],
              "tiles": [
            """ + tilesJson + "] }");
        Directory.CreateDirectory(Path.Combine(Source, "data"));
        // The common slot lists the data folder, so this file gives it something to pack.
        File.WriteAllText(Path.Combine(Source, "data", "note.txt"), "hello");
        if (picture != null)
        {
            string path = Path.Combine(Source, pictureName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, picture);
        }
    }

    [Fact]
    public void PictureIsCutIntoLevelsOfTilesBesideTheContentTree()
    {
        WriteSource("""{ "source": 7, "picture": "globe/earth.png" }""", TilePicture.Png());
        var result = ContentPacker.Packer.Run(Source, _temp.Combine("out"));
        string tiles = _temp.Combine("out", "tiles", "7");
        Assert.True(Directory.Exists(_temp.Combine("out", "Android")));
        Assert.Equal(["0", "1"], Directory.GetDirectories(tiles).Select(Path.GetFileName).Order());
        // Level 0 is 2 by 1 tiles and level 1 is 4 by 2, which makes 2 + 8 = 10. The entry gives
        // no maxLevel, so the depth comes from the packer.
        Assert.Equal(2 + 8, result.Files.Count(f => f.StartsWith("tiles/7/", StringComparison.Ordinal)));

        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                byte[] jpg = File.ReadAllBytes(Path.Combine(tiles, "1", $"{x}", $"{y}.jpg"));
                // FF D8 is the marker that opens every JPEG stream.
                Assert.Equal(0xFF, jpg[0]);
                Assert.Equal(0xD8, jpg[1]);
                Color32 mean = TilePicture.MeanColour(jpg);
                Assert.True(TilePicture.Near(TilePicture.BlockColour(x, y), mean), $"tile 1/{x}/{y}: {mean}");
            }
        }

        // A level-0 tile is the average of the four blocks it covers.
        Color32 west = TilePicture.MeanColour(File.ReadAllBytes(Path.Combine(tiles, "0", "0", "0.jpg")));
        // Two diagonal blocks stand for all four. That is right only while the other diagonal has
        // the same average, so a change to the block colours must keep this property. The sums are
        // computed as int, so they cannot overflow a byte before the halving.
        Color32 a = TilePicture.BlockColour(0, 0), b = TilePicture.BlockColour(1, 1);
        Assert.True(TilePicture.Near(new Color32((byte)((a.r + b.r) / 2), (byte)((a.g + b.g) / 2), (byte)((a.b + b.b) / 2), 255), west), $"{west}");
    }

    [Fact]
    public void TilesAreByteIdenticalAcrossRuns()
    {
        WriteSource("""{ "source": 1, "picture": "globe/earth.png", "maxLevel": 1 }""", TilePicture.Png());
        ContentPacker.Packer.Run(Source, _temp.Combine("a"));
        ContentPacker.Packer.Run(Source, _temp.Combine("b"));
        var first = Directory.GetFiles(_temp.Combine("a", "tiles"), "*", SearchOption.AllDirectories).Order().ToArray();
        // The fixed count keeps the loop from passing on an empty folder, and the comparison from
        // shrinking unnoticed.
        Assert.Equal(10, first.Length);
        foreach (var file in first)
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(file.Replace(_temp.Combine("a"), _temp.Combine("b"), StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void MissingPictureWithAFallbackIsCutPlain()
    {
        // No picture is passed, so the fallback colour has to fill the tiles. #336699 is the 0x33,
        // 0x66, 0x99 expected below.
        WriteSource("""{ "source": 142, "picture": "globe/region.png", "fallback": "#336699", "maxLevel": 1 }""");
        var log = new StringWriter();
        ContentPacker.Packer.Run(Source, _temp.Combine("out"), log);
        // With a fallback, a missing picture is reported in the log and the pack goes on; without
        // one it is an error, as the bad-picture cases show.
        Assert.Contains("globe/region.png is missing", log.ToString(), StringComparison.Ordinal);
        var files = Directory.GetFiles(_temp.Combine("out", "tiles", "142"), "*.jpg", SearchOption.AllDirectories);
        Assert.Equal(10, files.Length);
        Assert.All(files, f => Assert.True(TilePicture.Near(new Color32(0x33, 0x66, 0x99, 255), TilePicture.MeanColour(File.ReadAllBytes(f)))));
    }

    /// <summary>
    /// Each row holds the tile entry, the picture bytes or null for no file, and a fragment of the
    /// message. Png(3, 2) makes 3 by 2 blocks of 256 pixels, hence 768x512. The last row leaves the
    /// picture out so that the fallback is needed and its bad colour is noticed.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadPictures => new()
    {
        { """{ "source": 1, "picture": "globe/earth.png" }""", TilePicture.Png(3, 2), "is 768x512, not twice as wide as high" },
        { """{ "source": 1, "picture": "globe/earth.png" }""", null, "globe/earth.png: the tile picture of source 1 is missing and its entry names no fallback" },
        { """{ "source": 1, "picture": "globe/earth.png" }""", "not a picture"u8.ToArray(), "is not a decodable picture" },
        { """{ "source": 1, "picture": "globe/none.png", "fallback": "blueish" }""", null, "the fallback 'blueish' of tile source 1 is not a colour" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void BadPictureStopsThePackNamingIt(string entry, byte[]? picture, string message)
    {
        WriteSource(entry, picture);
        var e = Assert.Throws<PackException>(() => ContentPacker.Packer.Run(Source, _temp.Combine("out")));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A refused picture must leave no output folder behind, not even a partly written one.
        Assert.False(Directory.Exists(_temp.Combine("out")));
    }
}
