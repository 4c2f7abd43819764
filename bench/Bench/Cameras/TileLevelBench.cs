/*
 * Setup starts the tile server and lists the addresses curl will fetch. Before each
 * GlobeLevelChange iteration, FarGlobe replaces the host and globe, so the zoom starts from a map
 * that has not yet shown the closer level. CurlFourAtATime needs only the server and the address
 * list.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Cameras;

namespace Bench.Cameras;

/// <summary>A zoom that changes the tile level, until every level-2 tile is shown, against curl fetching the same 32
/// tiles 4 at a time. Both fetch from the same loopback content server.</summary>
public class TileLevelBench
{
    private GlobeTileServer _tiles = null!;
    private FrameHost _host = null!;
    private GlobeMap _map = null!;
    private string[] _urls = [];

    [GlobalSetup]
    public void Setup()
    {
        _tiles = new GlobeTileServer();
        // Covers 8 columns and 4 rows: i = 13 gives 2/5/1.jpg.
        _urls = Enumerable.Range(0, 32).Select(i => $"{_tiles.TileBase}2/{i % 8}/{i / 8}.jpg").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host is still null if only the curl case ran, since FarGlobe is tied to the other
        // one.
        _host?.Dispose();
        _tiles.Dispose();
    }

    /// <summary>A fresh globe far away, showing its whole level-0 picture.</summary>
    [IterationSetup(Target = nameof(GlobeLevelChange))]
    public void FarGlobe()
    {
        _host?.Dispose();
        _host = FrameHost.Start();
        Screen.SetFramebufferSize(1280, 720);
        _map = _tiles.BuildGlobe(40f);
        GlobeTileServer.PumpUntilComplete(_host, _map);
    }

    [Benchmark(Baseline = true)]
    public void CurlFourAtATime()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        // With --fail an HTTP error becomes a non-zero exit code, and --noproxy * keeps loopback
        // requests away from any configured proxy. No shell is involved, so the asterisk is passed
        // literally.
        foreach (var a in new[] { "--silent", "--fail", "--noproxy", "*", "--parallel", "--parallel-max", "4" })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var url in _urls)
        {
            start.ArgumentList.Add(url);
            // Each address needs its own -o; the bodies are discarded, so no disk writes are
            // timed.
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add("/dev/null");
        }

        using var curl = Process.Start(start)!;
        // Drains the pipe before waiting, as a full one would block curl.
        curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        }
    }

    [Benchmark]
    public void GlobeLevelChange()
    {
        _map.SetCameraDistance(2f);
        GlobeTileServer.PumpUntilComplete(_host, _map);
        // Guards the measurement: completeness applies to whichever level is shown, so a map
        // complete at another level would otherwise be timed as a success.
        if (_map.tileZoom != 2)
        {
            throw new InvalidOperationException($"expected level 2, the globe shows level {_map.tileZoom}");
        }
    }
}
