/*
 * Starts a separate probe process that boots against a throttled local server, kills it fifteen
 * times at random moments, then lets one last run finish. The sessions share one data folder, so
 * each continues from what the killed ones left on disk, while the server's request log adds up
 * the bytes sent over all of them. InitializeAsync generates the bundles and their manifest first;
 * RunProbe handles one process and returns its output as a Session. At the end the files, their
 * digests, the saved manifest and the ratio of bytes sent to content size are checked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using TestSupport;
using Xunit.Abstractions;

namespace Framework.Tests.Resources;

/// <summary>A first boot over a slow link, killed again and again at random moments as a phone's OS kills an app,
/// then started once more without a kill: every file must end up right, the launch reached, and what was fetched
/// before a kill must not be fetched again.</summary>
/// <remarks>Set the environment variable BOOT_KILL_SEED to the seed a failed run printed to replay its kill times.</remarks>
public sealed class BootKillTests : IAsyncLifetime
{
    private const int Kills = 15;
    private const double FirstKill = 0.5, LastKill = 5.0;
    /// <summary>
    /// 128 MiB is 134,217,728 bytes, about 16.8 s of sending at this rate, against an average of
    /// 2.75 s per killed session.
    /// </summary>
    private const int LinkBytesPerSecond = 8_000_000;
    /// <summary>
    /// Upper limit for bytes sent divided by content size: 1.2 allows about 25.6 MiB to be sent
    /// twice across all kills.
    /// </summary>
    private const double MostServed = 1.2;
    private const int MiB = 1024 * 1024;

    // 128 MiB in ten bundles, six of them over 10 MiB: at the link's rate a boot needs about eight of the killed
    // sessions to fetch it all, so most kills land while bundles are on their way.
    private static readonly (string Name, int Size, string Path)[] s_bundles =
    [
        ("boot.ab", 1 * MiB, "assets/lua/launch.lua"),
        ("scene_a.ab", 32 * MiB, "assets/scenes/a.prefab"),
        ("scene_b.ab", 24 * MiB, "assets/scenes/b.prefab"),
        ("models.ab", 20 * MiB, "assets/models/all.prefab"),
        ("textures.ab", 16 * MiB, "assets/textures/all.png"),
        ("audio.ab", 12 * MiB, "assets/audio/all.wav"),
        ("terrain.ab", 11 * MiB, "assets/terrain/all.prefab"),
        ("fonts.ab", 4 * MiB, "assets/fonts/all.ttf"),
        ("ui_0.ab", 4 * MiB, "assets/ui/0.prefab"),
        ("ui_1.ab", 4 * MiB, "assets/ui/1.prefab"),
    ];

    private readonly ITestOutputHelper _output;
    private readonly TempFolder _temp = new("viewer-bootkill-");
    private ContentServerHost _server = null!;
    private List<Bundle> _files = null!;

    public BootKillTests(ITestOutputHelper output) => _output = output;

    private string DataRoot => _temp.Combine("data");

    private string AppFolder => _temp.Combine("app");

    /// <summary>
    /// Has to match the folder the probe fills under DataRoot, since the final checks read the
    /// files straight from here.
    /// </summary>
    private string ContentFolder => Path.Combine(DataRoot, EngineFolders.PersistentFolderName, "trunk", "abs");

    public async Task InitializeAsync()
    {
        // The content is made here, not checked in: random bytes, one seed per bundle, streamed to disk and hashed
        // on the way, so the test holds none of it in memory.
        string served = _temp.Combine("served");
        string common = Path.Combine(served, "Android", "common");
        Directory.CreateDirectory(common);
        // ToList writes each bundle once, now; a lazy sequence would generate the files again
        // every time it was enumerated.
        _files = s_bundles.Select((b, i) => Bundle.Write(common, b.Name, b.Size, 1000 + i, b.Path)).ToList();
        var text = new StringBuilder("ABFILES|1|7|0\ncommon\n").Append(_files.Count).Append('\n');
        foreach (var file in _files)
        {
            text.Append(file.Line).Append('\n');
        }

        text.Append("0\n0\n");
        string reply = Path.Combine(served, "Android", "trunk", "abfiles");
        Directory.CreateDirectory(Path.GetDirectoryName(reply)!);
        File.WriteAllBytes(reply, ServerManifest.Reply(text.ToString(), "1.0.0.7.0"));
        // The app folder ships no content, so the probe has to fetch every bundle from the server.
        Directory.CreateDirectory(Path.Combine(AppFolder, "StreamingAssets"));
        _server = await ContentServerHost.StartAsync(served, 0);
        _server.SharedThrottle = new SharedThrottle(LinkBytesPerSecond);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Fact]
    public void A_First_Boot_Killed_Fifteen_Times_Ends_Whole_Without_Fetching_Much_Twice()
    {
        // Masking with int.MaxValue clears the sign bit, because TickCount turns negative after
        // about 25 days of uptime; -1 becomes 2147483647. An empty variable counts as unset.
        int seed = Environment.GetEnvironmentVariable("BOOT_KILL_SEED") is { Length: > 0 } replay
            ? int.Parse(replay, CultureInfo.InvariantCulture)
            : Environment.TickCount & int.MaxValue;
        string replayHint = "kill seed " + seed.ToString(CultureInfo.InvariantCulture) + " (replay with BOOT_KILL_SEED="
            + seed.ToString(CultureInfo.InvariantCulture) + ")";
        // Written before the first session, so the seed is known even if a later step throws.
        _output.WriteLine(replayHint);
        var random = new System.Random(seed);
        long content = _files.Sum(f => (long)f.Size);
        var clock = Stopwatch.StartNew();
        var report = new StringBuilder();
        int readySessions = 0, completeSessions = 0;

        for (int kill = 1; kill <= Kills; kill++)
        {
            // NextDouble is in [0, 1), so a draw of 0.5 gives 0.5 + 0.5 * 4.5 = 2.75 s.
            double at = FirstKill + (random.NextDouble() * (LastKill - FirstKill));
            var session = RunProbe(stay: true, killAfter: TimeSpan.FromSeconds(at));
            // With --stay the probe should run until killed, so an exit of its own means it failed
            // and the kill was not tested.
            Assert.True(session.Killed, replayHint + ": session " + kill + " ended by itself: " + session.Error);
            readySessions += session.Lines.Contains("ready") ? 1 : 0;
            completeSessions += session.Lines.Contains("complete") ? 1 : 0;
            report.Append(CultureInfo.InvariantCulture, $"kill {kill} at {at:0.00} s: {Served() / (double)MiB:0.0} MiB served so far")
                .Append(session.Lines.Contains("complete") ? ", complete" : session.Lines.Contains("ready") ? ", ready" : "")
                .Append('\n');
        }

        // A run that overstays the time limit in RunProbe comes back with exit code -1 and fails
        // the ExitCode check below.
        var last = RunProbe(stay: false, killAfter: null);
        long served = Served();
        var requests = _server.RequestLog.Snapshot();
        int ranges = requests.Count(r => r.Range != null);
        double ratio = served / (double)content;
        report.Append(CultureInfo.InvariantCulture,
            $"{_files.Count} bundles, {content / (double)MiB:0.0} MiB at {LinkBytesPerSecond / 1e6:0} MB/s; {Kills} kills ({readySessions} after the launch, {completeSessions} after every file); ")
            .Append(CultureInfo.InvariantCulture,
            $"served {served / (double)MiB:0.0} MiB = {ratio:0.000}x the content in {requests.Count} requests ({ranges} with Range); {clock.Elapsed.TotalSeconds:0.0} s");
        _output.WriteLine(report.ToString());

        string context = replayHint + "\n" + report;
        Assert.True(last.ExitCode == 0, context + "\nthe clean boot failed: " + last.Error);
        Assert.Contains("ready", last.Lines);
        Assert.Contains("complete", last.Lines);

        string slot = Path.Combine(ContentFolder, "common");
        // Compares the whole folder, so a leftover partial file fails the test just as a missing
        // bundle does.
        Assert.Equal(_files.Select(f => f.LongName).Order(), Directory.GetFiles(slot).Select(Path.GetFileName).Order());
        foreach (var file in _files)
        {
            string copy = Path.Combine(slot, file.LongName);
            Assert.True(ContentDigest.Matches(copy, file.Md5), context + "\nwrong bytes in " + file.Name);
        }

        var saved = ResourceManifest.ParseString(File.ReadAllText(Path.Combine(ContentFolder, "abfiles"), Const.UTF8));
        Assert.All(_files, f => Assert.True(saved.GetFileMeta(f.Name).loaded, f.Name + " is not recorded"));
        Assert.True(ratio <= MostServed, context + $"\nthe server sent {ratio:0.000}x the content");
    }

    /// <summary>One generated bundle: where the server keeps it and its manifest line.</summary>
    private sealed record Bundle(string Name, int Size, string Md5, string Path)
    {
        public string LongName => Md5 + Name;

        public string Line => string.Join('|', Name, Md5, Size.ToString(CultureInfo.InvariantCulture), "0", "0", "0", Path);

        public static Bundle Write(string folder, string name, int size, int seed, string path)
        {
            var random = new System.Random(seed);
            byte[] chunk = new byte[MiB];
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // The final name starts with the digest, which is known only after the last byte,
            // hence the temporary name and the move once the stream is closed.
            string temp = System.IO.Path.Combine(folder, name + ".part");
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                // left may end below zero when size is not a multiple of the chunk: 2.5 MiB writes
                // 1, 1 and 0.5 MiB and stops at -0.5 MiB.
                for (int left = size; left > 0; left -= chunk.Length)
                {
                    int n = Math.Min(left, chunk.Length);
                    random.NextBytes(chunk.AsSpan(0, n));
                    hash.AppendData(chunk, 0, n);
                    file.Write(chunk, 0, n);
                }
            }

            string md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
            File.Move(temp, System.IO.Path.Combine(folder, md5 + name));
            return new Bundle(name, size, md5, path);
        }
    }

    /// <summary>
    /// The log is not cleared in this test, so the sum includes what was sent to sessions that were
    /// killed halfway.
    /// </summary>
    private long Served() => _server.RequestLog.Snapshot().Sum(r => r.BytesSent);

    private sealed record Session(bool Killed, int ExitCode, HashSet<string> Lines, string Error);

    /// <summary>Runs the boot probe on this test's data root; kills it after <paramref name="killAfter"/> from its
    /// start, or waits for it to end by itself.</summary>
    private Session RunProbe(bool stay, TimeSpan? killAfter)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ManifestKillProbe.dll"));
        foreach (string arg in new[] { "boot", DataRoot, AppFolder, _server.BaseAddress.ToString() })
        {
            start.ArgumentList.Add(arg);
        }

        if (stay)
        {
            start.ArgumentList.Add("--stay");
        }

        // Filled by the output handler on another thread, so each access takes the lock. The null
        // that marks the end of the stream is stored as an empty string.
        var lines = new HashSet<string>();
        var errors = new StringBuilder();
        var started = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            lock (lines)
            {
                lines.Add(e.Data ?? string.Empty);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool killed = false;
        try
        {
            if (killAfter is { } after)
            {
                // The time spent starting the process counts towards the kill time. If it is
                // already used up, the wait is skipped and the kill follows at once.
                var left = after - started.Elapsed;
                if (left > TimeSpan.Zero && process.WaitForExit(left))
                {
                    return new Session(false, process.ExitCode, Copy(lines), errors.ToString());
                }

                process.Kill();
                killed = true;
            }
            else if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill();
                killed = true;
            }

            // The overload without a timeout also waits for the redirected output to be read to
            // its end, so Copy sees the last lines of the session.
            process.WaitForExit();
            return new Session(killed, killed ? -1 : process.ExitCode, Copy(lines), errors.ToString());
        }
        finally
        {
            // Reached with a live process only when something above threw; without this the probe
            // could go on running and writing to the data folder.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
    }

    private static HashSet<string> Copy(HashSet<string> lines)
    {
        lock (lines)
        {
            // The caller gets its own set, which no output handler can change while it is read.
            return [.. lines];
        }
    }
}
