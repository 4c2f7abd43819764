/*
 * Feeds damaged or crafted OSGB bytes to the tile reader and checks what is left afterwards. The
 * bytes are either real osgconv output from the shared OsgbFiles fixture, cut or mutated, or
 * records built with OsgbWriter around one wrong value. They enter through OsgbWorld.Read, or
 * through LoadTile on a file in the temporary folder, which adds the "Unable to read OSGB data"
 * warning. Most tests note the world's object count before the read and compare it afterwards, so
 * a half-built object that was not destroyed fails them.
 */
using Engine;
using W = Framework.Tests.Scenes.OsgbWriter;

namespace Framework.Tests.Scenes;

/// <summary>Broken and crafted tile files: each is abandoned with one warning, leaves nothing behind, allocates
/// no more than its size allows and opens nothing outside its tile set.</summary>
public sealed class OsgbHostileTests : IClassFixture<OsgbFiles>, IDisposable
{
    private static readonly float[] s_quad = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];

    private readonly OsgbFiles _files;
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the world with its
    /// warnings and object count starts fresh, while the converted files are shared by the whole
    /// class.
    /// </summary>
    private readonly OsgbWorld _w = new();
    private readonly TempFolder _tmp = new("osgb-hostile-");

    public OsgbHostileTests(OsgbFiles files)
    {
        _files = files;
    }

    public void Dispose()
    {
        _w.Dispose();
        _tmp.Dispose();
    }

    [Theory]
    [InlineData(99, "IncludeData")]
    [InlineData(111, "IncludeFile")]
    [InlineData(94, "UseExternal")]
    public void A_Real_File_Cut_At_Any_Byte_Gives_No_Object_No_Message_And_Leaves_Nothing(int version, string hint)
    {
        byte[] whole = File.ReadAllBytes(_files.Quad(version, hint));
        int before = _w.ObjectCount;

        // The loop stops one byte short of the full length, so no pass ever holds the complete
        // file.
        for (int cut = 0; cut < whole.Length; cut++)
        {
            var (root, _) = _w.Read(whole[..cut], _files.Quad(version, hint));
            Assert.True(root == null, $"a file cut at {cut} of {whole.Length} bytes gave an object");
        }

        // Compared once after all the cuts: an object left behind by any one of them still shows
        // in the total.
        Assert.Equal(before, _w.ObjectCount);
        Assert.Empty(_w.Warnings);
    }

    [Fact]
    public void A_File_Cut_At_Every_Record_Boundary_Warns_Once_Per_Load_And_Leaves_Nothing()
    {
        var writer = new W();
        byte[] whole = writer.Write(W.Group(1, "g", W.Lod(2, "l", [(0, 1), (1, 2)], W.Group(3, "c")),
            W.Geode(4, "d", W.Geometry(5, s_quad, W.StateSet(6, W.Texture2D(7, W.RawImage(8, 1, 1, 6408, [1, 2, 3, 4])))))));
        int before = _w.ObjectCount;

        // RecordStarts is read only after Write has run. The first start is skipped, so every cut
        // keeps at least what comes before the second record.
        foreach (int cut in writer.RecordStarts.Skip(1))
        {
            string path = _tmp.Combine($"cut-{cut}.osgb");
            File.WriteAllBytes(path, whole[..cut]);
            // Cleared for each cut, so that the exact comparison below sees the warnings of this
            // load alone.
            _w.Host.Log.Clear();

            Assert.Null(_w.Reader.LoadTile(path));

            Assert.Equal(["Unable to read OSGB data from " + path], _w.Warnings);
            Assert.Equal(before, _w.ObjectCount);
        }
    }

    /// <summary>
    /// Each name is a key of the switch in the test below. A name added here without a case there
    /// ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string> CorruptCounts() =>
    [
        "negative name length", "huge name length", "huge child count", "huge primitive count", "huge index count",
        "index past the vertices", "negative array size", "array size overflowing", "raw image of the wrong size",
        "huge image size", "huge mip level count", "huge texture unit count", "huge range count", "huge file name count",
    ];

    [Theory]
    [MemberData(nameof(CorruptCounts))]
    public void A_Corrupt_Count_Abandons_The_File_With_One_Warning_And_Bounded_Allocation(string corruption)
    {
        // Each case is well formed up to a single bad value. For example, s_quad holds 12 floats,
        // which is 4 vertices with indices 0 to 3, so index 4 is the first one past the end. The
        // 2×2 raw image needs 16 bytes, at the 4 bytes per pixel used for the 1×1 image above, but
        // gets 12. An array of 0x20000000 elements at 4 bytes each comes to 2^31 bytes, one more
        // than an int can hold.
        Action<W> root = corruption switch
        {
            "negative name length" => w => w.Str("osg::Group").Bracket().U32(1).I32(-1),
            "huge name length" => w => w.Str("osg::Group").Bracket().U32(1).I32(int.MaxValue),
            "huge child count" => w => w.Record("osg::Group", 1, b => b.NodeFields().Bool(true).U32(uint.MaxValue).Bracket()),
            "huge primitive count" => Geometry(w => w.U32(0x7FFFFFFF)),
            "huge index count" => Geometry(w => w.U32(1).PrimitiveHead(54).U32(0x40000000).Bracket()),
            "index past the vertices" => W.Geode(1, "g", W.Geometry(2, s_quad, primitives: [W.Elements(54, 0, 1, 4)])),
            "negative array size" => Geometry(w => w.U32(0).Bool(true).Bracket().Bool(true).U32(0).I32(16).I32(-1).Bracket()),
            "array size overflowing" => Geometry(w => w.U32(0).Bool(true).Bracket().Bool(true).U32(0).I32(20).I32(0x20000000).Bracket()),
            "raw image of the wrong size" => Textured(W.RawImage(8, 2, 2, 6408, new byte[12])),
            "huge image size" => Textured(W.RawImage(8, 2, 2, 6408, [], size: uint.MaxValue)),
            "huge mip level count" => Textured(w => w.Str("osg::Image").U32(8).Str("x").I32(0).I32(0)
                .I32(0).I32(1).I32(1).I32(1).I32(6408).I32(6408).I32(5121).I32(1).I32(1).U32(4).U32(0).U32(0x7FFFFFFF)),
            "huge texture unit count" => w => w.Record("osg::Group", 1, b => b.NodeFields(stateSet: s => s.Record("osg::StateSet", 2,
                x => x.ObjectFields().Bool(false).Bool(false).Bool(false).Bool(true).I32(int.MaxValue).Bracket()))),
            "huge range count" => w => w.Record("osg::LOD", 1, b => b.NodeFields().Bool(false).I32(0).Bool(false).I32(0).Bool(true).U32(0x7FFFFFFF).Bracket()),
            "huge file name count" => w => w.Record("osg::PagedLOD", 1, b => b.NodeFields().I32(0).Bool(false).I32(1).Bool(false)
                .Bool(false).I32(0).Bool(false).Bool(true).U32(0x7FFFFFFF).Bracket()),
            _ => throw new ArgumentException(corruption),
        };
        string path = _tmp.Combine("bad.osgb");
        File.WriteAllBytes(path, new W().Write(root));
        int before = _w.ObjectCount;
        // This counter only grows and a collection does not lower it, so even a buffer that is
        // dropped at once is counted. It covers the current thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(_w.Reader.LoadTile(path));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1 << 20, "the read allocated more than a megabyte");
        Assert.Equal(["Unable to read OSGB data from " + path], _w.Warnings);
        Assert.Equal(before, _w.ObjectCount);
    }

    [Fact]
    public void Seeded_Byte_Mutations_Of_Real_Files_Never_Escape_Leave_Nothing_On_Failure_And_Stay_Bounded()
    {
        // The fixed seed repeats the same mutations on every run, so the round number in a failure
        // message can be reproduced.
        var random = new System.Random(2025);
        string[] paths = [_files.Quad(99, "IncludeData"), _files.Quad(111, "IncludeFile"), _files.Quad(94, "IncludeData"), _files.Levels(99)];
        foreach (string path in paths)
        {
            byte[] original = File.ReadAllBytes(path);
            for (int round = 0; round < 150; round++)
            {
                byte[] bytes = (byte[])original.Clone();
                int changes = random.Next(1, 5);
                for (int c = 0; c < changes; c++)
                {
                    // Positions start at 8, so the first eight bytes of the file stay intact in
                    // every round.
                    int at = random.Next(8, bytes.Length);
                    // One time in three, if four bytes are left, a whole integer is overwritten
                    // with a value close to int.MaxValue or between -1 and -15, the kind that
                    // breaks counts and lengths. Otherwise a single byte changes.
                    if (random.Next(3) == 0 && at + 4 <= bytes.Length)
                    {
                        BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), random.Next(2) == 0 ? int.MaxValue - random.Next(16) : -random.Next(1, 16));
                    }
                    else
                    {
                        bytes[at] = (byte)random.Next(256);
                    }
                }

                int before = _w.ObjectCount;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var (root, _) = _w.Read(bytes, path);
                // The limit grows with the file: 1,000 bytes may cost 64,000 + 1,048,576 bytes of
                // allocation.
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 64L * bytes.Length + (1 << 20),
                    $"round {round} of {Path.GetFileName(path)} allocated beyond the file's size");
                // A mutation may hit harmless data such as a pixel, so a successful read is
                // allowed too. Only a failed read must restore the object count, which is taken
                // anew each round.
                if (root == null)
                {
                    Assert.Equal(before, _w.ObjectCount);
                }
                else
                {
                    Engine.Object.DestroyImmediate(root);
                }
            }
        }
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("sub/../../outside.png")]
    [InlineData("rooted")]
    public void External_Images_Open_Only_Inside_The_Tile_Set(string name)
    {
        string tiles = _tmp.Combine("tiles");
        Directory.CreateDirectory(tiles);
        byte[] png = OsgbFiles.QuadTexture().EncodeToPNG();
        File.WriteAllBytes(_tmp.Combine("outside.png"), png);
        File.WriteAllBytes(Path.Combine(tiles, "inside.png"), png);
        // An absolute path is known only at run time and cannot stand in an attribute, so this
        // marker is replaced here.
        if (name == "rooted")
        {
            name = _tmp.Combine("outside.png");
        }

        Texture? Load(string image)
        {
            string path = Path.Combine(tiles, "t.osgb");
            File.WriteAllBytes(path, new W().Write(Textured(W.ExternalImage(8, image))));
            var root = _w.Reader.LoadTile(path);
            return root!.transform.GetChild(0).GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture;
        }

        // Loading the inner image first shows that the crafted tile and its lookup work, so the
        // null that follows comes from the name. Both relative names resolve from the tiles folder
        // to the outside.png that was written above, so the file does exist.
        Assert.NotNull(Load("inside.png"));
        Assert.Null(Load(name));
        Assert.Contains("Unable to find file " + name, _w.Warnings);
    }

    /// <summary>
    /// Writes a geode with one geometry up to the point where the number of primitive sets is
    /// expected. The callback supplies everything from that number on, including the closing
    /// bracket where a case needs one.
    /// </summary>
    private static Action<W> Geometry(Action<W> afterDrawable) =>
        W.Geode(1, "g", w => w.Record("osg::Geometry", 2, b =>
        {
            b.ObjectFields().Bool(false).Bool(false).Bool(false).Bool(false).Bool(false).Bool(false)
                .Bool(false).Bool(false).Bool(false).Bool(false);
            afterDrawable(b);
        }));

    /// <summary>
    /// Wraps an image in a valid quad, state set and texture, so that the image is the only part
    /// that can fail. The ids 1, 2, 6 and 7 are taken here, and callers give the image 8.
    /// </summary>
    private static Action<W> Textured(Action<W> image) =>
        W.Geode(1, "g", W.Geometry(2, s_quad, W.StateSet(6, W.Texture2D(7, image))));
}
