/*
 * Times loading the same generated tiles through the managed reader and through a native library
 * called by function pointer. Setup writes one textured grid as OBJ, has osgconv turn it into two
 * variants, and copies these alternately to the tile paths that both sides read. Those paths are
 * kept twice, as managed strings for ReadAll and as unmanaged UTF-8 for the native call, so the
 * benchmarks do no path conversion. Setup must run first, and Cleanup releases the host, the
 * unmanaged strings and the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Scenes;

namespace Bench.Scenes;

/// <summary>
/// Reading 64 tiles osgconv wrote (about 2 million vertices, textures as raw pixels and as PNG) headless, against
/// OpenSceneGraph's own <c>osgDB::readNodeFile</c> on the same files in the C++ peer (bench/osgpeer, baseline):
/// the bare read (parsing, meshes, materials, textures), and the full load with normals and colliders beside it.
/// </summary>
/// <remarks>Needs osgconv, g++ and libopenscenegraph-dev; run bench/osgpeer/build.sh first.</remarks>
public class TileReadBench
{
    private const int Tiles = 64;
    /// <summary>
    /// Grid points along each edge: 177 × 177 = 31,329 points per grid, so 64 tiles hold 2,005,056.
    /// </summary>
    private const int Side = 177;

    private string _folder = null!;
    private string[] _paths = null!;
    private IntPtr[] _utf8 = null!;
    private FrameHost _host = null!;
    private ReaderOSGB _reader = null!;
    private IntPtr _peer;
    /// <summary>
    /// The cast that fills this pointer is unchecked, so its signature must match the native export
    /// exactly; it stays valid only while the library is loaded.
    /// </summary>
    private unsafe delegate* unmanaged<IntPtr*, int, long> _read;

    [GlobalSetup]
    public unsafe void Setup()
    {
        _host = FrameHost.Start(new FrameHostOptions { RecordLog = false });
        _reader = new GameObject("TileSet").AddComponent<ReaderOSGB>();
        _folder = Path.Combine(Path.GetTempPath(), "tile-read-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        WriteSource();
        Convert("IncludeData", "raw.osgb");
        Convert("IncludeFile", "png.osgb");
        _paths = new string[Tiles];
        for (int i = 0; i < Tiles; i++)
        {
            _paths[i] = Path.Combine(_folder, $"tile{i:D2}.osgb");
            // Even tiles get the raw pixels and odd ones the PNG, 32 of each.
            File.Copy(Path.Combine(_folder, i % 2 == 0 ? "raw.osgb" : "png.osgb"), _paths[i]);
        }

        // These strings live outside the garbage collector's reach, so Cleanup has to free each
        // one.
        _utf8 = _paths.Select(p => Marshal.StringToCoTaskMemUTF8(p)).ToArray();
        _peer = NativeLibrary.Load(FindPeer());
        _read = (delegate* unmanaged<IntPtr*, int, long>)NativeLibrary.GetExport(_peer, "osgpeer_read");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var p in _utf8)
        {
            Marshal.FreeCoTaskMem(p);
        }

        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public unsafe long OpenSceneGraphReadNodeFile()
    {
        // Pins the managed pointer array so the collector can't move it during the native call.
        fixed (IntPtr* p = _utf8)
        {
            return _read(p, _utf8.Length);
        }
    }

    [Benchmark]
    public int ReadMeshesAndTextures() => ReadAll(shapes: false);

    [Benchmark]
    public int FullLoadWithNormalsAndColliders() => ReadAll(shapes: true);

    /// <summary>
    /// Keeps all tiles alive until the last is read. Counting vertices, destroying the tiles and
    /// stepping the host all fall within the measured time.
    /// </summary>
    private int ReadAll(bool shapes)
    {
        // Both managed benchmarks share one reader, so the flag is set on every call.
        _reader.BuildShapes = shapes;
        int vertices = 0;
        var roots = new List<GameObject>(Tiles);
        foreach (string path in _paths)
        {
            var root = _reader.LoadTile(path) ?? throw new InvalidOperationException("unreadable " + path);
            vertices += root.GetComponentsInChildren<MeshFilter>().Sum(f => f.sharedMesh!.vertexCount);
            roots.Add(root);
        }

        foreach (var root in roots)
        {
            ReaderOSGB.DestroyTile(root);
        }

        _host.Step();
        return vertices;
    }

    private void WriteSource()
    {
        var obj = new StringBuilder("mtllib grid.mtl\no grid\n");
        // Points go out row by row, x fastest; the face indices below rely on this order.
        for (int z = 0; z < Side; z++)
        {
            for (int x = 0; x < Side; x++)
            {
                // OBJ needs a decimal point, hence the invariant culture. Dividing by Side - 1
                // makes the last point's coordinate exactly 1.
                obj.Append(CultureInfo.InvariantCulture, $"v {x} {MathF.Sin(x * 0.1f) + MathF.Cos(z * 0.1f):F3} {z}\nvt {x / (float)(Side - 1):F4} {z / (float)(Side - 1):F4}\n");
            }
        }

        obj.Append("usemtl m\n");
        for (int z = 0; z + 1 < Side; z++)
        {
            for (int x = 0; x + 1 < Side; x++)
            {
                // OBJ indices start at 1. For z = 1, x = 0, a is 178 and the quad is 178, 179,
                // 356, 355; the last quad reaches 31,329, the final point.
                int a = z * Side + x + 1;
                obj.Append(CultureInfo.InvariantCulture, $"f {a}/{a} {a + 1}/{a + 1} {a + Side + 1}/{a + Side + 1} {a + Side}/{a + Side}\n");
            }
        }

        File.WriteAllText(Path.Combine(_folder, "grid.obj"), obj.ToString());
        File.WriteAllText(Path.Combine(_folder, "grid.mtl"), "newmtl m\nKd 1 1 1\nmap_Kd grid.png\n");
        var texture = new Texture2D(256, 256, TextureFormat.RGBA32, false);
        var pixels = new Color32[256 * 256];
        for (int i = 0; i < pixels.Length; i++)
        {
            // The byte casts wrap: i = 300 gives red 44 (column), green 1 (row) and blue 52 (2100
            // mod 256).
            pixels[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i * 7), 255);
        }

        texture.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(_folder, "grid.png"), texture.EncodeToPNG());
    }

    private void Convert(string hint, string target)
    {
        var start = new ProcessStartInfo("osgconv") { WorkingDirectory = _folder, UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("-O");
        start.ArgumentList.Add($"TargetFileVersion=99 WriteImageHint={hint}");
        start.ArgumentList.Add("grid.obj");
        start.ArgumentList.Add(target);
        start.Environment["OSG_OPTIMIZER"] = "OFF";
        using var process = Process.Start(start)!;
        // Drains the output before waiting, since osgconv could otherwise block on a full pipe and
        // never exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("osgconv failed for " + target);
        }
    }

    private static string FindPeer()
    {
        // Climbs from the program's folder to the file system root, so the nearest ancestor
        // holding the library wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "bench", "osgpeer", "libosgpeer.so");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("libosgpeer.so not found; run bench/osgpeer/build.sh");
    }
}
