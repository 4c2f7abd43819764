/*
 * Runs the download coroutines against a local server that answers from a lambda, and checks the
 * progress reports, the saved file and the log. `Run` starts a task on a component and returns a
 * flag, and the tests pump frames until it turns true, since coroutines advance only with the
 * host's frames. The worlds start without a launch script, as no Lua is needed here.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Framework.AR;
using Framework.Tests.Foundation;

namespace Framework.Tests.AR;

/// <summary>The dataset download utilities against a loopback server.</summary>
public class DownloadTests
{
    [Fact]
    public void A_Download_Reports_Progress_Then_One_And_Saves_Inside_The_Persistent_Data()
    {
        using var server = new EchoServer(r => r.Path == "/data/abc.dat" ? (200, "payload") : (404, "none"));
        using var w = new ARWorld(launch: null);
        var utility = w.Add<DownLoadDataSet>();
        var progress = new List<float>();

        var done = Run(utility, utility.DownloadFileForServer(server.BaseAddress + "/data/abc.dat", "abc.dat", "dataset/abc", progress.Add));
        Assert.True(w.Host.PumpUntil(() => done.Value));

        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal("payload", File.ReadAllText(Path.Combine(Application.persistentDataPath, "dataset/abc/abc.dat")));
        // `Assert.All` accepts an empty list, so this line is also what proves that progress was
        // reported at all.
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void A_Failed_Download_Reports_Zero_And_Logs_The_Error()
    {
        using var server = new EchoServer(_ => (404, "none"));
        using var w = new ARWorld(launch: null);
        var utility = w.Add<DownLoadDataSet>();
        var progress = new List<float>();

        var done = Run(utility, utility.DownloadFileForServer(server.BaseAddress + "/missing", "m.dat", "dataset", progress.Add));
        Assert.True(w.Host.PumpUntil(() => done.Value));
        Assert.True(w.Log.Contains("Download Error:"));

        // A 404 ends on 0 and leaves no file behind, so the error body is not saved as data.
        Assert.Equal(0f, progress[^1]);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "dataset/m.dat")));
    }

    /// <summary>
    /// Each pair resolves to a place outside the data folder: "dataset" with "../../x" climbs one
    /// level above it, and a rooted name makes `Path.Combine` drop the parts before it.
    /// </summary>
    [Theory]
    [InlineData("", "../x")]
    [InlineData("dataset", "../../x")]
    [InlineData("..", "x")]
    [InlineData("dataset", "/tmp/x-outside")]
    public void A_Save_Outside_The_Persistent_Data_Is_Refused_And_Writes_Nothing(string folder, string name)
    {
        using var server = new EchoServer(_ => (200, "payload"));
        using var w = new ARWorld(launch: null);
        var utility = w.Add<DownLoadDataSet>();
        var progress = new List<float>();
        string target = Path.GetFullPath(Path.Combine(Application.persistentDataPath, folder, name));

        var done = Run(utility, utility.DownloadFileForServer(server.BaseAddress + "/f", name, folder, progress.Add));
        Assert.True(w.Host.PumpUntil(() => done.Value));
        // The last report is 1 even though nothing was saved, unlike the 0 after a 404. Progress
        // alone therefore does not tell a caller that the file exists; the log and the disk do.
        Assert.Equal(1f, progress[^1]);

        Assert.False(File.Exists(target));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Download Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_Dataset_Download_Hands_Over_Bytes_Or_The_Error_Text()
    {
        using var server = new EchoServer(r => r.Path == "/ok" ? (200, "bytes") : (404, "none"));
        using var w = new ARWorld(launch: null);
        var runner = w.Add<DownLoadDataSet>();
        byte[]? got = null;
        string? failed = null;

        // Both downloads run side by side. If this one failed it would set `failed` but leave
        // `got` null, so the wait below would not succeed.
        runner.StartCoroutine(DownloadUtlitile.DownloadDataset(server.BaseAddress + "/ok", b => got = b, e => failed = e));
        runner.StartCoroutine(DownloadUtlitile.DownloadDataset(server.BaseAddress + "/no", _ => Assert.Fail("no bytes for a 404"), e => failed = e));
        Assert.True(w.Host.PumpUntil(() => got is not null && failed is not null));

        Assert.Equal("bytes", System.Text.Encoding.UTF8.GetString(got!));
        Assert.False(string.IsNullOrEmpty(failed));
    }

    /// <summary>Runs a download task on <paramref name="owner"/>; the box turns true when the task has ended.</summary>
    private static StrongBox<bool> Run(Behaviour owner, IEnumerator task)
    {
        var done = new StrongBox<bool>();
        owner.StartCoroutine(Wrap(task, done));
        return done;
    }

    /// <summary>
    /// Passes on each value the task yields, so the host waits just as if it ran the task directly.
    /// The flag is set only after the task's last step; a task that throws leaves it false, and the
    /// caller's wait then fails.
    /// </summary>
    private static IEnumerator Wrap(IEnumerator task, StrongBox<bool> done)
    {
        while (task.MoveNext())
        {
            yield return task.Current;
        }

        done.Value = true;
    }
}
