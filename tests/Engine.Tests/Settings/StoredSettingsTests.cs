/*
 * Exercises a key and value store that keeps a snapshot, prefs.json, and a journal of later
 * changes, prefs.journal, in an engine folder under a temporary path. The store is static, so each
 * test points it at a fresh folder and closes it afterwards. Closing stands in for the end of a
 * process, with compaction for a clean quit and without it for a kill, and the next access reads
 * the files again. Some tests damage the files between the two to check recovery, and the last
 * class kills a real child process.
 */
using System.Globalization;

namespace Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly FrameHost _host = FrameHost.Start();

    /// <summary>
    /// Runs before a test can touch the store, so the files land in the temporary folder.
    /// </summary>
    public StoredSettingsTests() => EngineFolders.Configure(_temp.Path);

    public void Dispose()
    {
        // The store is static and outlives this object. It is closed before its folder is disposed
        // of, and the next test then starts without these values.
        StoredSettings.Close(compact: false);
        _host.Dispose();
        _temp.Dispose();
    }

    private string EngineFile(string name) => Path.Combine(_temp.Path, "engine", name);

    /// <summary>A new process: the store is read again from its files.</summary>
    private static void Reopen(bool cleanly) => StoredSettings.Close(compact: cleanly);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Values_Survive_A_New_Process_Whether_It_Quit_Or_Was_Killed(bool cleanly)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5". Saving and loading under this culture shows that the files
        // do not depend on it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            StoredSettings.SetInt("i", -7);
            StoredSettings.SetFloat("f", 1.5f);
            StoredSettings.SetFloat("nan", float.NaN);
            StoredSettings.SetFloat("inf", float.NegativeInfinity);
            StoredSettings.SetString("s", "zeile1\nzeile2 \"quoted\" 世界");
            StoredSettings.SetString("gone", "x");
            // The repeated set and the delete add changes that must win over earlier ones on
            // replay: 42 replaces -7, and "gone" stays gone.
            StoredSettings.SetInt("i", 42);
            StoredSettings.DeleteKey("gone");

            Reopen(cleanly);

            // This first read opens the store again, which also triggers the compaction checked
            // below.
            Assert.Equal(42, StoredSettings.GetInt("i"));
            Assert.Equal(1.5f, StoredSettings.GetFloat("f"));
            Assert.True(float.IsNaN(StoredSettings.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, StoredSettings.GetFloat("inf"));
            Assert.Equal("zeile1\nzeile2 \"quoted\" 世界", StoredSettings.GetString("s"));
            Assert.False(StoredSettings.HasKey("gone"));
            // Opening compacted everything into an invariant snapshot.
            Assert.Equal(0, new FileInfo(EngineFile("prefs.journal")).Length);
            Assert.Contains("1.5", File.ReadAllText(EngineFile("prefs.json")));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The expected values repeat what the test stores (5, 2.25, "v") and the defaults it passes
    /// (-1, -1f, "dflt"), so change both together. Numbers are not converted: 5 stored as an int
    /// reads as -1 when asked for as a float.
    /// </summary>
    public static TheoryData<string, string, object> KindCases => new()
    {
        // kind set, kind read, value read back (the default when the kinds differ)
        { "int", "int", 5 },
        { "int", "float", -1f },
        { "int", "string", "dflt" },
        { "float", "float", 2.25f },
        { "float", "int", -1 },
        { "string", "string", "v" },
        { "string", "int", -1 },
        { "string", "float", -1f },
        { "none", "int", -1 },
        { "none", "string", "dflt" },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void Each_Key_Keeps_Its_Kind_And_Other_Kinds_Read_The_Default(string set, string read, object expected)
    {
        // "none" matches no case, so the key stays absent.
        switch (set)
        {
            case "int": StoredSettings.SetInt("k", 5); break;
            case "float": StoredSettings.SetFloat("k", 2.25f); break;
            case "string": StoredSettings.SetString("k", "v"); break;
        }

        // The first pass reads the values just set, the second reads them after the store has been
        // closed and loaded from its files.
        for (int pass = 0; pass < 2; pass++)
        {
            // The arms have no common type, so each result is boxed as its own type and an int is
            // not widened to a float.
            object actual = read switch
            {
                "int" => StoredSettings.GetInt("k", -1),
                "float" => StoredSettings.GetFloat("k", -1f),
                _ => StoredSettings.GetString("k", "dflt"),
            };
            Assert.Equal(expected, actual);
            Assert.Equal(set != "none", StoredSettings.HasKey("k"));
            Reopen(cleanly: false);
        }
    }

    [Fact]
    public void Absent_Keys_Read_Zero_And_Empty_Text_Without_Defaults()
    {
        Assert.Equal(0, StoredSettings.GetInt("none"));
        Assert.Equal(0f, StoredSettings.GetFloat("none"));
        Assert.Equal("", StoredSettings.GetString("none"));
    }

    [Fact]
    public void A_Torn_Last_Journal_Line_Is_Ignored_And_Later_Sets_Still_Replay()
    {
        StoredSettings.SetInt("kept", 1);
        StoredSettings.SetInt("torn", 2);
        // Closing without compaction leaves both sets as lines in the journal, ready to be
        // damaged.
        StoredSettings.Close(compact: false);
        string journal = EngineFile("prefs.journal");
        var bytes = File.ReadAllBytes(journal);
        // Dropping the last five bytes breaks the final line, the one for "torn", and leaves the
        // line for "kept" whole.
        File.WriteAllBytes(journal, bytes[..^5]);

        Assert.Equal(1, StoredSettings.GetInt("kept"));
        Assert.False(StoredSettings.HasKey("torn"));
        Assert.True(_host.Log.Contains("torn", LogLevel.Warning));

        // When compaction fails the journal keeps its torn tail, which must not swallow the next line.
        StoredSettings.Close(compact: false);
        File.Delete(EngineFile("prefs.json"));
        // A folder in the place of prefs.json makes writing the snapshot fail, so the journal has
        // to go on holding all the values.
        Directory.CreateDirectory(EngineFile("prefs.json"));
        // The bytes were read before the cut, so "torn" is complete again here. The unfinished
        // line for "x" follows it without a line end.
        File.WriteAllBytes(journal, [.. bytes, .. "{\"op\":\"set\",\"key\":\"x\""u8]);
        StoredSettings.SetInt("after", 3);
        StoredSettings.Close(compact: false);
        Assert.True(_host.Log.Contains("cannot write", LogLevel.Error));
        // Had this set been appended straight onto the unfinished line, both would be unreadable
        // and "after" would be lost.
        Assert.Equal(3, StoredSettings.GetInt("after"));
        Assert.Equal(2, StoredSettings.GetInt("torn"));
        Assert.False(StoredSettings.HasKey("x"));
        StoredSettings.Close(compact: false);
        Directory.Delete(EngineFile("prefs.json"));
    }

    [Fact]
    public void A_Corrupt_Snapshot_Is_Moved_Aside_And_The_Journal_Still_Applies()
    {
        StoredSettings.SetInt("old", 1);
        // Compaction moves "old" into the snapshot alone, so corrupting that file really loses it.
        StoredSettings.Close(compact: true);
        File.WriteAllText(EngineFile("prefs.json"), "{ not json");
        File.WriteAllText(EngineFile("prefs.journal"), "{\"op\":\"set\",\"key\":\"j\",\"string\":\"from journal\"}\n");

        Assert.Equal("from journal", StoredSettings.GetString("j"));
        Assert.False(StoredSettings.HasKey("old"));
        // The name of the moved file ends in a part that varies, hence the pattern. Its content
        // must be kept unchanged.
        string aside = Assert.Single(Directory.GetFiles(Path.Combine(_temp.Path, "engine"), "prefs.json.corrupt-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        Assert.True(_host.Log.Contains("moved aside", LogLevel.Warning));
        Assert.Contains("from journal", File.ReadAllText(EngineFile("prefs.json")));
    }

    [Fact]
    public void Delete_All_And_Quit_Leave_A_Compacted_Snapshot()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.DeleteAll();
        StoredSettings.SetString("b", "after clear");
        // Changes go to the journal as they are made, and the clear must be among them or "a"
        // would return on replay.
        Assert.NotEqual(0, new FileInfo(EngineFile("prefs.journal")).Length);

        // Quitting the host is what compacts the store here, as the test does not close it itself
        // first.
        _host.Quit();

        Assert.Equal(0, new FileInfo(EngineFile("prefs.journal")).Length);
        Reopen(cleanly: false);
        Assert.False(StoredSettings.HasKey("a"));
        Assert.Equal("after clear", StoredSettings.GetString("b"));
    }
}

/// <summary>
/// Closing the store inside the test process can only imitate a kill, so this class lets a separate
/// process die and reads what it left on disk.
/// </summary>
public sealed class StoredSettingsProcessTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        StoredSettings.Close(compact: false);
        _temp.Dispose();
    }

    [Fact]
    public void A_Process_Killed_Right_After_A_Set_Loses_Nothing()
    {
        // The probe must lie in the test's output folder.
        var probe = Path.Combine(AppContext.BaseDirectory, "SettingsKillProbe.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // "count" is given twice, so the later 42 must win. Each argument is added on its own,
        // which keeps "name=last words" in one piece despite the space.
        foreach (var arg in new[] { "exec", probe, _temp.Path, "count=41", "count=42", "name=last words", "other=7" })
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = System.Diagnostics.Process.Start(start)!)
        {
            Assert.True(process.WaitForExit(60_000), "the probe did not end");
            // An exit code of zero would mean a normal end, and the test would then prove nothing
            // about a kill.
            Assert.NotEqual(0, process.ExitCode);
        }

        using var host = FrameHost.Start();
        // The folder is set before the first read, which opens the files the dead process wrote.
        EngineFolders.Configure(_temp.Path);
        Assert.Equal(42, StoredSettings.GetInt("count"));
        Assert.Equal("last words", StoredSettings.GetString("name"));
        Assert.Equal(7, StoredSettings.GetInt("other"));
    }
}
