using Engine;
using Framework.Scenes;
using W = Framework.Tests.Scenes.OsgbWriter;

namespace Framework.Tests.Scenes;

/// <summary>A headless world with a camera at the origin looking along +z, a tile-set component and a tile folder
/// holding finer tiles ("fine.osgb", "fine2.osgb", "fine3.osgb"), each a textured quad.</summary>
internal sealed class PagingWorld : IDisposable
{
    public static readonly float[] Quad = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];

    private readonly TempFolder _folder = new("osgb-paging-");

    public PagingWorld(bool readerFirst = true)
    {
        Host = FrameHost.Start();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Camera.fieldOfView = 60f;
        TileFolder = _folder.Combine("set", "Data", "T");
        Directory.CreateDirectory(TileFolder);
        foreach (string name in new[] { "fine", "fine2", "fine3" })
        {
            File.WriteAllBytes(Path.Combine(TileFolder, name + ".osgb"), FineTile(name));
        }

        if (readerFirst)
        {
            CreateReader();
        }
    }

    public FrameHost Host { get; }

    public Camera Camera { get; }

    public ReaderOSGB Reader { get; private set; } = null!;

    public string SetFolder => _folder.Combine("set");

    public string TileFolder { get; }

    public IEnumerable<string> Warnings => Host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    public void CreateReader()
    {
        Reader = new GameObject("TileSet").AddComponent<ReaderOSGB>();
        Reader.CameraMin = Camera;
        Reader._fileOrPathName = SetFolder;
    }

    /// <summary>A tile whose root record is named <paramref name="name"/>.</summary>
    public static byte[] FineTile(string name) => new W().Write(W.Geode(1, name,
        W.Geometry(2, Quad, W.StateSet(3, W.Texture2D(4, W.RawImage(5, 1, 1, 6408, [9, 8, 7, 255]))), [W.Elements(54, 0, 1, 2, 0, 2, 3)])));

    /// <summary>A paging node at <paramref name="position"/> (local to <paramref name="parent"/> when given) with a
    /// coarse child in slot 0 and <paramref name="file"/> as child 1, paged while its value lies inside
    /// <paramref name="range1"/>.</summary>
    public PagedData Node(string name, Vector3 position, string file, (float, float) range1,
        PagedData.RangeMode mode = PagedData.RangeMode.PixelSize, float radius = 5f, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var coarse = new GameObject("coarse");
        coarse.transform.SetParent(go.transform, false);
        var data = go.AddComponent<PagedData>();
        data._mainReader = Reader;
        data.ison = true;
        data.ison = true;
        data._rangeMode = mode;
        data._bounds = new PagedData.Sphere(Vector3.zero, radius);
        data._ranges.Add((0f, range1.Item1));
        data._ranges.Add(range1);
        data._fileNames.Add(string.Empty);
        data._fileNames.Add(file);
        data._rootFileName = Path.Combine(TileFolder, "T.osgb");
        data._pagedNodes.Add(coarse);
        return data;
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            _folder.Dispose();
        }
    }
}
