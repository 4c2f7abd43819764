/*
 * Checks that the OSGB reader turns tile files into the expected tree of game objects, meshes,
 * materials and PagedData components. The first tests read files that osgconv wrote for the shared
 * OsgbFiles fixture; the later ones build small files with OsgbWriter to reach cases such as
 * shared ids, odd headers and unsupported records. Nearly all go through OsgbWorld.Read, which
 * returns the root object and the input. Where a test asserts that nothing remains of the input,
 * it proves that each field was read at its right width, as one misread size would shift all that
 * follows.
 */
using Engine;
using Framework.Scenes;
using W = Framework.Tests.Scenes.OsgbWriter;

namespace Framework.Tests.Scenes;

/// <summary>Tile files osgconv writes, read into the tree their sources describe.</summary>
public sealed class OsgbReaderTests : IClassFixture<OsgbFiles>, IDisposable
{
    private readonly OsgbFiles _files;
    /// <summary>
    /// Built anew for each test case by xUnit, so warnings and status text from one case do not
    /// reach the next.
    /// </summary>
    private readonly OsgbWorld _w = new();

    public OsgbReaderTests(OsgbFiles files)
    {
        _files = files;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Pairs each version with each image hint, which gives 3 × 3 = 9 cases, each matching a file
    /// the fixture has converted.
    /// </summary>
    public static TheoryData<int, string> QuadFiles()
    {
        var data = new TheoryData<int, string>();
        foreach (int v in OsgbFiles.Versions)
        {
            foreach (string h in OsgbFiles.Hints)
            {
                data.Add(v, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(QuadFiles))]
    public void A_Textured_Quad_Reads_Into_Named_Objects_A_Mesh_A_Material_Copy_And_The_Image_To_The_Last_Byte(int version, string hint)
    {
        string path = _files.Quad(version, hint);
        var (root, input) = _w.Read(File.ReadAllBytes(path), path);

        Assert.NotNull(root);
        Assert.Equal(0, input.Remaining);
        Assert.Equal(Path.GetFileNameWithoutExtension(path), root!.name);
        // The number after the comma is the header's attributes value: 4 in the files of versions
        // 99 and 111, and 0 in those of version 94.
        Assert.Equal(version > 98 ? $" version {version}, 4" : $" version {version}, 0", _w.Reader.StatusText);

        // Group → geode "quad" → the drawable, which takes the last name read into it: its material's.
        var geode = Assert.Single(Children(root));
        Assert.Equal("quad", geode.name);
        var drawable = Assert.Single(Children(geode));
        Assert.Equal("skin", drawable.name);

        var mesh = drawable.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("skin_Mesh", mesh.name);
        // The source's (x, y, z) is stored as (x, -z, y) in the file, and read back as (x, z, y).
        Assert.Equal([new(1, 2, -3), new(5, 2, -3), new(5, 6, -4), new(1, 6, -4)], mesh.vertices);
        // The face 1 2 3 4 is written as 0 1 2, 0 2 3; each triangle is reversed.
        Assert.Equal([2, 1, 0, 3, 2, 0], mesh.triangles);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], mesh.uv);
        Assert.Equal(4, mesh.normals.Length);

        var collider = drawable.GetComponent<MeshCollider>()!;
        Assert.True(collider.convex);
        Assert.Same(mesh, collider.sharedMesh);

        var material = drawable.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The material must be a copy with the template's shader. If the template itself were
        // used, each drawable's texture would replace the one set before it.
        Assert.NotSame(_w.Reader.Template, material);
        Assert.Equal(_w.Reader.Template.shader, material.shader);
        var texture = Assert.IsType<Texture2D>(material.mainTexture);
        // The same pixels are expected for all three hints, whether the image was stored raw, as a
        // PNG or outside the tile.
        Assert.Equal(OsgbFiles.QuadTexture().GetPixels32(), texture.GetPixels32());
    }

    [Theory]
    [InlineData(94)]
    [InlineData(99)]
    [InlineData(111)]
    public void Level_Of_Detail_Nodes_Carry_Their_Centre_Ranges_File_Names_And_Children(int version)
    {
        string path = _files.Levels(version);
        var (root, input) = _w.Read(File.ReadAllBytes(path), path);

        Assert.NotNull(root);
        Assert.Equal(0, input.Remaining);
        Assert.Equal("levels", root!.name);
        var (near, tile) = (root.transform.GetChild(0).gameObject, root.transform.GetChild(1).gameObject);
        Assert.Equal(("near", "tile"), (near.name, tile.name));

        var lod = near.GetComponent<PagedData>()!;
        Assert.True(lod.ison);
        Assert.Same(_w.Reader, lod._mainReader);
        Assert.Equal(PagedData.RangeMode.Distance, lod._rangeMode);
        Assert.Equal(new PagedData.Sphere(new Vector3(1, 3, 2), 4), lod._bounds);
        Assert.Equal([(0f, 10f), (10f, 100f)], lod._ranges);
        Assert.Equal(["fine", "rough"], Children(near).Select(c => c.name));
        // A plain level-of-detail node has all its children in the file, so its list of file names
        // stays empty.
        Assert.Empty(lod._fileNames);

        var paged = tile.GetComponent<PagedData>()!;
        Assert.Equal(PagedData.RangeMode.PixelSize, paged._rangeMode);
        Assert.Equal(new PagedData.Sphere(new Vector3(7, 9, 8), 2.5f), paged._bounds);
        Assert.Equal([(0f, 300f), (300f, 1e30f)], paged._ranges);
        // There are two ranges and two file name entries but only one child in this file,
        // "coarse". The finer level is known only by the name of its tile.
        Assert.Equal(["", "tile_L1.osgb"], paged._fileNames);
        Assert.Equal(path, paged._rootFileName);
        Assert.Equal(string.Empty, paged._databasePath);
        var coarse = Assert.Single(paged._pagedNodes);
        Assert.Equal("coarse", coarse!.name);
        Assert.Same(tile.transform, coarse.transform.parent);
    }

    /// <summary>
    /// The fixture converts this quad without a target version, so osgconv writes its own, 161. The
    /// reader warns about the version and LoadTile adds its general warning, so both are looked
    /// for.
    /// </summary>
    [Fact]
    public void Files_Of_Version_112_And_Later_With_Geometry_Are_Refused_With_One_Warning()
    {
        string path = Path.Combine(_files.Folder, "quad-161.osgb");
        int before = _w.ObjectCount;

        Assert.Null(_w.Reader.LoadTile(path));

        Assert.Contains("OSGB version 161 not supported", _w.Warnings);
        Assert.Contains("Unable to read OSGB data from " + path, _w.Warnings);
        Assert.Equal(before, _w.ObjectCount);
    }

    [Fact]
    public void Eight_Byte_Brackets_From_Version_149_Read_Nodes_And_Ranges()
    {
        // Only groups and a level-of-detail node are written, since the test above shows that a
        // later version with geometry is refused.
        byte[] file = new W(149).Write(W.Group(1, "top", W.Lod(2, "lod", [(0, 10), (10, 20)], W.Group(3, "in"))));

        var (root, input) = _w.Read(file);

        Assert.Equal(0, input.Remaining);
        var lod = root!.transform.GetChild(0).GetComponent<PagedData>()!;
        Assert.Equal([(0f, 10f), (10f, 20f)], lod._ranges);
        Assert.Equal("in", lod.transform.GetChild(0).name);
    }

    /// <summary>
    /// The third geometry refers back to state set 10, and the fourth has a new state set and
    /// texture around image 22, which was read before. Both must find the earlier result by its id.
    /// </summary>
    [Fact]
    public void A_State_Set_Met_Again_Brings_Back_Its_Own_Texture_And_A_Shared_Image_Its_Texture()
    {
        float[] quad = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        // Four pixels of three bytes each, without alpha. The reader has to fill the alpha in,
        // which is why the colours expected below end in 255.
        byte[] red = [255, 0, 0, 255, 0, 0, 255, 0, 0, 255, 0, 0];
        byte[] blue = [0, 0, 255, 0, 0, 255, 0, 0, 255, 0, 0, 255];
        byte[] file = new W().Write(W.Geode(1, "g",
            W.Geometry(2, quad, W.StateSet(10, W.Texture2D(11, W.RawImage(12, 2, 2, 6407, red)))),
            W.Geometry(3, quad, W.StateSet(20, W.Texture2D(21, W.RawImage(22, 2, 2, 6407, blue)))),
            W.Geometry(4, quad, W.Shared("osg::StateSet", 10)),
            W.Geometry(5, quad, W.StateSet(30, W.Texture2D(31, W.SharedImage(22))))));

        var (root, input) = _w.Read(file);

        Assert.Equal(0, input.Remaining);
        var textures = Children(root!).Select(d => d.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture).ToArray();
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)textures[0]!).GetPixels32()[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), ((Texture2D)textures[1]!).GetPixels32()[0]);
        // The blue state set was read in between, so a reader that merely kept the latest texture
        // would give blue here.
        Assert.Same(textures[0], textures[2]);
        // The texture object itself is shared, not just its pixels, although the state set and the
        // texture around the image carry new ids.
        Assert.Same(textures[1], textures[3]);
    }

    /// <summary>
    /// Expected triangles for each combination of primitive sets. Indices 0 to 6 form two whole
    /// triangles and the leftover 6 is dropped; reversing 0 1 2 and 3 4 5 gives 2 1 0 5 4 3. Array
    /// sets give no triangles, so "ints then arrays" ends empty while "arrays then shorts" does
    /// not.
    /// </summary>
    public static TheoryData<string, int[]> Primitives() => new()
    {
        { "bytes", [2, 1, 0, 5, 4, 3] },
        { "shorts", [2, 1, 0, 5, 4, 3] },
        { "ints", [2, 1, 0, 5, 4, 3] },
        { "arrays", [] },
        { "lengths", [] },
        { "ints then arrays", [] },
        { "arrays then shorts", [2, 1, 0, 5, 4, 3] },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Seven_Indices_Give_Two_Reversed_Triangles_And_Only_The_Last_Primitive_Set_Counts(string sets, int[] triangles)
    {
        int[] seven = [0, 1, 2, 3, 4, 5, 6];
        var bySet = new Dictionary<string, Action<W>>
        {
            ["bytes"] = W.Elements(52, seven),
            ["shorts"] = W.Elements(53, seven),
            ["ints"] = W.Elements(54, seven),
            ["arrays"] = W.DrawArrays(0, 7),
            ["lengths"] = W.DrawArrayLengths(0, 3, 4),
        };
        var primitives = sets.Split(" then ").Select(s => bySet[s]).ToArray();
        // 21 floats make 7 vertices, so each index from 0 to 6 is in range.
        float[] vertices = Enumerable.Range(0, 21).Select(i => (float)i).ToArray();

        var (root, input) = _w.Read(new W().Write(W.Geode(1, "g", W.Geometry(2, vertices, primitives: primitives))));

        Assert.Equal(0, input.Remaining);
        Assert.Equal(triangles, root!.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!.triangles);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Meshes_Of_More_Than_Three_Vertices_Get_A_Convex_Collider(int vertices, bool collider)
    {
        // The remainder keeps the points apart: four vertices become (0,1,2), (3,4,0), (1,2,3) and
        // (4,0,1). Both cases use the same single triangle, so only the vertex count decides about
        // the collider.
        float[] v = Enumerable.Range(0, vertices * 3).Select(i => (float)(i % 5)).ToArray();

        var (root, _) = _w.Read(new W().Write(W.Geode(1, "g", W.Geometry(2, v, primitives: [W.Elements(54, 0, 1, 2)]))));

        var drawable = root!.transform.GetChild(0).gameObject;
        Assert.Equal(collider, drawable.GetComponent<MeshCollider>() != null);
    }

    [Fact]
    public void A_Second_Texture_Coordinate_Entry_Is_Reported_And_Dropped()
    {
        float[] v = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        float[] uv0 = [0, 0, 1, 0, 1, 1, 0, 1];
        // Values unlike those of the first set, so the check below would show it if the second
        // entry replaced the first.
        float[] uv1 = [9, 9, 9, 9, 9, 9, 9, 9];

        var (root, input) = _w.Read(new W().Write(W.Geode(1, "g", W.Geometry(2, v, texCoords: [uv0, uv1]))));

        Assert.Equal(0, input.Remaining);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], root!.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!.uv);
        Assert.Contains("Not implemented: texCoord1, 4; components = 2; dataSize = 4", _w.Warnings);
    }

    [Fact]
    public void Vertices_That_Are_Not_Three_Floats_Are_Reported_And_Dropped()
    {
        // The four floats form one vertex of four components, as the warning below reports. Only
        // the array is dropped: the file is still read and the drawable gets a mesh without
        // vertices.
        var (root, _) = _w.Read(new W().Write(W.Geode(1, "g", W.Geometry(2, [1, 2, 3, 4], vertexCode: 17))));

        Assert.Empty(root!.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!.vertices);
        Assert.Contains("Not implemented: vertex, 1; components = 4; dataSize = 4", _w.Warnings);
    }

    [Fact]
    public void A_Six_Byte_Name_Is_Read_Whole_And_A_Child_Met_Again_Stays_Empty_Under_Its_Parent()
    {
        // The root's name has two characters of three UTF-8 bytes each, so its length must be
        // taken as 6 bytes, not 2 characters. The second child only refers to id 2, which was
        // already read as "a".
        byte[] file = new W(94, 0).Write(W.Group(1, "瓦片", W.Group(2, "a", W.Group(3, "deep")), W.Shared("osg::Group", 2)));

        var (root, input) = _w.Read(file);

        Assert.Equal(0, input.Remaining);
        Assert.Equal(" version 94, 0", _w.Reader.StatusText);
        Assert.Equal("瓦片", root!.name);
        // The repeated child is not a second copy of "a": it becomes an empty object named after
        // its index, without the "deep" group below it.
        Assert.Equal(["a", "Child_1"], Children(root).Select(c => c.name));
        Assert.Equal(0, root.transform.GetChild(1).childCount);
    }

    [Fact]
    public void Id_Maps_Start_Empty_For_Every_File()
    {
        byte[] first = new W().Write(W.Group(1, "first", W.Group(2, "kept")));

        // The same bytes are read twice by one reader. If id 2 were still known from the first
        // read, the second would take the group for one met before and leave an unnamed, empty
        // child in place of "kept".
        _w.Read(first);
        var (second, _) = _w.Read(first);

        Assert.Equal("kept", second!.transform.GetChild(0).name);
    }

    /// <summary>
    /// Each row changes one part of the header: a version that is too old, a different magic
    /// number, or a compressor that is not supported. A null warning means that the file is refused
    /// without any message.
    /// </summary>
    [Theory]
    [InlineData(80, 0, "0", 0x6C910EA1, null)]
    [InlineData(99, 4, "0", 0x1234, "Unmatched magic number")]
    [InlineData(99, 4, "zlib", 0x6C910EA1, "Decompressor zlib not implemented")]
    public void Header_Failures_Give_No_Object_And_Their_Warning(int version, int attributes, string compressor, int magic, string? warning)
    {
        byte[] file = new W(version, attributes, compressor, magic).Write(W.Group(1, "g"));

        var (root, _) = _w.Read(file);

        Assert.Null(root);
        Assert.Equal(warning == null ? [] : [warning], _w.Warnings);
    }

    [Fact]
    public void The_Status_Shows_Version_And_Attributes_In_Hexadecimal()
    {
        // The attributes value 0x1C is 28 in decimal, so the text shows which base is used. Values
        // below ten, as in the other tests, look the same in both.
        _w.Read(new W(100, 0x1C).Write(W.Group(1, "g")));

        Assert.Equal(" version 100, 1C", _w.Reader.StatusText);
    }

    [Theory]
    [InlineData("osg::Switch", "Object type osg_Switch not implemented")]
    [InlineData("user data", "_userData not implemented")]
    public void A_Record_That_Cannot_Be_Read_Abandons_The_File_And_Leaves_Nothing(string kind, string warning)
    {
        // Either a normal group whose object fields announce user data, or a record of a type that
        // the reader does not know.
        Action<W> bad = kind == "user data"
            ? w => w.Record("osg::Group", 3, b => b.ObjectFields("x", userData: true))
            : w => w.Record(kind, 3, b => b.NodeFields());
        // The bad record comes after a valid sibling, so the root and "ok" have been read by the
        // time it fails and must be removed again.
        byte[] file = new W().Write(W.Group(1, "g", W.Group(2, "ok"), bad));
        int before = _w.ObjectCount;

        var (root, _) = _w.Read(file);

        Assert.Null(root);
        // The order matters here: the specific cause comes first, then the general message for the
        // abandoned scene.
        Assert.Equal([warning, "Failed to load scene"], _w.Warnings);
        Assert.Equal(before, _w.ObjectCount);
    }

    /// <summary>
    /// Lists direct children only, in index order, so a test can compare them with the order in
    /// which the file stores them.
    /// </summary>
    private static List<GameObject> Children(GameObject parent) =>
        Enumerable.Range(0, parent.transform.childCount).Select(i => parent.transform.GetChild(i).gameObject).ToList();
}
