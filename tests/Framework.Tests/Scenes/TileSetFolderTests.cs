/*
 * Writes small tile sets to a temporary folder, loads them through the reader and checks the
 * resulting object tree, camera, pivots and warnings. MakeSet lays out a set as the loader expects
 * it, with one folder per tile under Data and an optional metadata.xml beside it. The constructor
 * supplies the scene objects that loading works with: a controller object under a fixed name,
 * carrying the metadata reader, and a Model that holds the pivots. Loading is started in three
 * ways: by the first frame, by InitPath and by the load button.
 */
using Engine;
using Framework.Scenes;
using W = Framework.Tests.Scenes.OsgbWriter;

namespace Framework.Tests.Scenes;

/// <summary>Tile sets from a local folder: placed by their metadata origin, every tile folder's root file loaded,
/// the camera and pivots put over the geometry.</summary>
public sealed class TileSetFolderTests : IDisposable
{
    private readonly PagingWorld _w = new();
    private readonly TempFolder _tmp = new("osgb-sets-");
    private readonly Model _model;

    public TileSetFolderTests()
    {
        // The name matters, because the metadata reader is found by looking up an object with it.
        var controller = new GameObject(ReaderOSGB.ControllerName);
        controller.AddComponent<read>();
        controller.AddComponent<Position_pAnds>();
        _model = new GameObject("Model").AddComponent<Model>();
    }

    public void Dispose()
    {
        _w.Dispose();
        _tmp.Dispose();
    }

    private string MakeSet(string relative, string? metadata, params string[] tiles)
    {
        string set = _tmp.Combine(relative);
        foreach (string t in tiles)
        {
            string folder = Path.Combine(set, "Data", t);
            Directory.CreateDirectory(folder);
            // The root file has the same name as its folder. It holds one quad as two triangles
            // that share the corners 0 and 2.
            File.WriteAllBytes(Path.Combine(folder, t + ".osgb"), new W().Write(W.Geode(1, t,
                W.Geometry(2, PagingWorld.Quad, primitives: [W.Elements(54, 0, 1, 2, 0, 2, 3)]))));
        }

        // Needed when no tiles are given, since the loop above has then created no folder for the
        // metadata to go into.
        Directory.CreateDirectory(set);
        if (metadata != null)
        {
            File.WriteAllText(Path.Combine(set, "metadata.xml"), metadata);
        }

        return set;
    }

    [Fact]
    public void A_Set_Loads_At_Start_At_Its_Origin_With_The_Camera_And_Pivots_Over_It()
    {
        // A folder whose path holds "http" is still a local folder.
        string set = MakeSet(Path.Combine("httpdocs", "set"), "<ModelMetadata version=\"1\"><SRS>EPSG:4547</SRS><SRSOrigin>1000,2000,30</SRSOrigin></ModelMetadata>", "B", "A");
        // Set before the first step, because the reader loads this path when it starts.
        _w.Reader.ResultOsgbPath = set;

        _w.Host.Step();

        Assert.False(_w.Reader.isSeverAssets);
        var root = _w.Reader.transform.GetChild(0);
        Assert.Equal("set", root.name);
        // From the origin 1000,2000,30 the first two numbers are divided by 100 and become x and
        // z, while the third is the height and goes to y unscaled.
        Assert.Equal(new Vector3(10f, 30f, 20f), root.localPosition);
        // The tiles were created as B, then A, so this order shows that they are loaded by name.
        Assert.Equal(["A", "B"], Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        // Each quad spans (0, 0, 0) to (1, 0, 1) in its tile.
        var centre = new Vector3(10.5f, 30f, 20.5f);
        // The centre is the set's position plus half the quad, (10 + 0.5, 30, 20 + 0.5). The
        // camera goes one unit above it and both pivots lie on it.
        Assert.Equal(centre + Vector3.up, _w.Camera.transform.position);
        Assert.Equal(centre, _model.Origin);
        Assert.Equal(centre, _model.zoomOrigin);
        Assert.Contains("root file " + Path.Combine(set, "Data", "A", "A.osgb"), _w.Host.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void A_Set_Without_Geometry_Leaves_The_Camera_Where_It_Is_With_One_Warning()
    {
        string set = MakeSet("empty", null);
        _w.Camera.transform.position = new Vector3(1f, 2f, 3f);

        _w.Reader.InitPath(set);

        Assert.Equal(new Vector3(1f, 2f, 3f), _w.Camera.transform.position);
        // The predicate limits the count to this message, so other warnings would not fail the
        // test.
        Assert.Single(_w.Warnings, w => w.StartsWith("No tile geometry under empty", StringComparison.Ordinal));
    }

    [Fact]
    public void The_Load_Button_Loads_The_Typed_Path_As_One_File_When_Not_A_Folder()
    {
        string set = MakeSet("single", null, "A");
        var field = new GameObject("Path").AddComponent<Engine.UI.InputField>();
        field.text = Path.Combine(set, "Data", "A", "A.osgb");
        _w.Reader.textName = field;
        // With the folder option off, the typed path is read as a single tile file. The root is
        // then named after the file, extension included.
        _w.Reader._asOsgbFolder = false;

        _w.Reader.onclickbutton();

        var root = _w.Reader.transform.GetChild(0);
        Assert.Equal("A.osgb", root.name);
        Assert.Equal("A", Assert.Single(Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name)));
    }

    /// <summary>
    /// The rows cover spaces and a negative number (-50 becomes -0.5), too few numbers, no
    /// SRSOrigin, one nested too deep, a document type definition and text that is not XML. A
    /// definition can declare an entity that brings in the text of another file, so such a document
    /// counts as unreadable. A row with a warning expects the zero origin.
    /// </summary>
    [Theory]
    [InlineData("<m><SRSOrigin>1000,2000,30</SRSOrigin></m>", 10f, 30f, 20f, null)]
    [InlineData("<m><SRSOrigin> -50 , 100 , 2.5 </SRSOrigin></m>", -0.5f, 2.5f, 1f, null)]
    [InlineData("<m><SRSOrigin>1,2</SRSOrigin></m>", 0f, 0f, 0f, "needs three numbers")]
    [InlineData("<m><SRS>EPSG:1</SRS></m>", 0f, 0f, 0f, "needs three numbers")]
    [InlineData("<m><x><SRSOrigin>1,2,3</SRSOrigin></x></m>", 0f, 0f, 0f, "needs three numbers")]
    [InlineData("<!DOCTYPE m [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><m><SRSOrigin>&e;,1,1</SRSOrigin></m>", 0f, 0f, 0f, "not readable XML")]
    [InlineData("not xml", 0f, 0f, 0f, "not readable XML")]
    public void The_Origin_Comes_From_SRSOrigin_Under_The_Root_And_Documents_With_A_Type_Definition_Are_Refused(string xml, float x, float y, float z, string? warning)
    {
        string set = MakeSet("meta", xml);

        // Calls the metadata reader directly, so no tiles are needed and no load adds warnings of
        // its own.
        var origin = GameObject.Find(ReaderOSGB.ControllerName)!.GetComponent<read>()!.readKml(set);

        Assert.Equal(new Vector3(x, y, z), origin);
        if (warning == null)
        {
            Assert.Empty(_w.Warnings);
        }
        else
        {
            Assert.Single(_w.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        }
    }
}
