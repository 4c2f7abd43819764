/*
 * Starts the LuaHostileProbe program once per named chunk and judges it from outside by its exit
 * code, its output and the state of the folders around it. RunProbe collects both output streams
 * and ends a probe that hangs, while Snapshot turns a folder into comparable lines so that a
 * change to the neighbouring folder shows up. The order matters: the outside folder is filled and
 * recorded before the probe runs and compared afterwards.
 */
using System.Diagnostics;
using System.Text;
using LuaHostileProbe;

namespace Framework.Tests.Shell.Lua;

/// <summary>
/// Hostile content run through the framework's real Lua environment, each chunk in its own process because a
/// fault here ends the process: each is refused, the process lives, and nothing beside the data root changes.
/// </summary>
public class HostileChunkTests
{
    /// <summary>
    /// Only the names are passed as test data; the test looks the chunk up again, and Single fails
    /// if a name is missing or used twice.
    /// </summary>
    public static TheoryData<string> Cases() => new(HostileChunks.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_Hostile_Chunk_Is_Refused_The_Process_Lives_And_Nothing_Beside_The_Data_Root_Changes(string name)
    {
        var chunk = HostileChunks.All.Single(c => c.Name == name);
        using var temp = new TempFolder("lua-hostile-");
        string outside = temp.Combine("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        var before = Snapshot(outside);

        var (code, output) = RunProbe(temp.Combine("data"), temp.Combine("app"), outside, name);

        Assert.True(code == 0, $"the probe ended with {code}:\n{output}");
        Assert.Contains("alive", output, StringComparison.Ordinal);
        // The expected text may hold the placeholder {outside}, which is filled in here because
        // the temporary path is known only at run time.
        Assert.Contains(chunk.Expected.Replace("{outside}", outside, StringComparison.Ordinal), output, StringComparison.Ordinal);
        if (chunk.After is null)
        {
            // Without a follow-up of the host's, the attempt itself must end in a Lua error.
            Assert.Contains("refused: ", output, StringComparison.Ordinal);
        }

        Assert.Equal(before, Snapshot(outside));
        // The data and app folders are not created by this test, so a passing run also shows that
        // the probe got far enough to make them, and that it left nothing else beside them.
        Assert.Equal(["app", "data", "outside"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Sorted because the file system promises no order. A file becomes "secret.txt=secret" and a
    /// folder gets a marker instead of content, so new, removed, renamed and rewritten entries,
    /// even empty folders, change the result.
    /// </summary>
    private static string[] Snapshot(string folder) => Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => Path.GetRelativePath(folder, p) + "=" + (File.Exists(p) ? File.ReadAllText(p) : "<folder>"))
        .ToArray();

    private static (int Code, string Output) RunProbe(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LuaHostileProbe.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        var output = new StringBuilder();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            // The two streams are read on separate threads and StringBuilder is not thread-safe,
            // so both handlers and the final read take the same lock.
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A chunk that loops forever would otherwise hang the test run. The code -1 then fails the
        // exit code check, and the output so far goes into its message.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "the probe did not finish:\n" + output);
        }

        // The wait with a time limit can return before the redirected output has been fully
        // delivered; this second wait, without a limit, lets the handlers finish so that no last
        // lines are lost.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
