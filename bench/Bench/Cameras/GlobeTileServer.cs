/*
 * Gives the globe benchmarks a real tile source. The constructor builds a small content tree,
 * packs it and starts a server on the result; BuildGlobe then points a GlobeMap at that server,
 * and PumpUntilComplete steps frames until its tiles are in. The caller starts the FrameHost
 * before building a globe, and disposes this object last, because that stops the server and
 * deletes the folder.
 */
using System.Runtime.CompilerServices;
using ContentServer;
using Engine;
using Framework.Cameras;

namespace Bench.Cameras;

/// <summary>The sample's earth picture cut into tiles in a temporary folder and served on loopback.</summary>
internal sealed class GlobeTileServer : IDisposable
{
    /// <summary>
    /// The random GUID gives each instance its own folder, so runs side by side do not collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "globe-bench-" + Guid.NewGuid().ToString("N"));

    public GlobeTileServer()
    {
        string source = Path.Combine(_folder, "src");
        Directory.CreateDirectory(Path.Combine(source, "data"));
        Directory.CreateDirectory(Path.Combine(source, "globe"));
        File.WriteAllText(Path.Combine(source, "data", "note.txt"), "tiles only");
        File.Copy(EarthPicture, Path.Combine(source, "globe", "earth.jpg"));
        File.WriteAllText(Path.Combine(source, "content.json"), """
            { "version": 1, "maxFileSize": 0, "fullVersion": "1.0.0.1.0",
              "slots": [ { "key": "common", "files": ["data"] } ],
              "tiles": [ { "source": 1, "picture": "globe/earth.jpg" } ] }
            """);
        ContentPacker.Packer.Run(source, Path.Combine(_folder, "served"));
        Server = ContentServerHost.StartAsync(Path.Combine(_folder, "served"), 0).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Climbs three folders from this source file, Cameras, Bench and bench, to reach the root that
    /// holds content. The path is the one recorded at compile time, so the source tree must still
    /// be there at run time.
    /// </summary>
    public static string EarthPicture =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "..", "content", "sample", "globe", "earth.jpg"));

    public ContentServerHost Server { get; }

    public string TileBase => Server.Address("tiles/1/").ToString();

    /// <summary>A camera 2 units from a globe map on these tiles, the camera at <paramref name="distance"/>.</summary>
    public GlobeMap BuildGlobe(float distance)
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0f, 0f, -distance);
        var globe = new GameObject("Globe");
        var map = globe.AddComponent<GlobeMap>();
        map.SetTileAddress(1, TileBase);
        map.tileCacheCapacity = 200;
        return map;
    }

    /// <summary>Steps frames until the globe shows every tile of its level.</summary>
    public static void PumpUntilComplete(FrameHost host, GlobeMap map)
    {
        // The limit is 30 seconds of real time, while each step advances the engine by a fixed
        // 1/60 s. A map that already reports complete returns without a single frame being
        // stepped.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!map.tilesComplete)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the globe's tiles did not arrive");
            }

            host.Step(1f / 60f);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        // The server is stopped before its folder is removed from under it.
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// CallerFilePath fills in the path of the file containing the call, so this has to be called
    /// from here; EarthPicture does that on behalf of other classes.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
