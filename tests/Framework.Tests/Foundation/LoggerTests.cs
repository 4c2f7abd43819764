/*
 * Checks the static Logger through two outputs: the entries in the engine host's log, and the
 * copies handed to the native log sink. xUnit builds a new instance for each test, so a fresh host
 * with logging switched on is started first, then the sink is installed, and Dispose puts the
 * shared static state back. Tests read the host's log through Lines, which keeps only what their
 * own thread wrote, while _native collects what the sink receives.
 */
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public sealed class LoggerTests : IDisposable
{
    private readonly FrameHost _host = LoggedHost.Start();
    private readonly List<(string Text, int Length)> _native = new();

    public LoggerTests()
    {
        Logger.NativeLogSink = (text, length) =>
        {
            // Job workers left by earlier tests may still be logging their shutdown; they are not this test's.
            if (Thread.CurrentThread.Name?.StartsWith("worker", StringComparison.Ordinal) == true)
            {
                return;
            }

            // The sink runs on whichever thread logs, so additions to the list are serialised.
            lock (_native)
            {
                _native.Add((text, length));
            }
        };
    }

    public void Dispose()
    {
        // The sink goes first so that nothing logged during teardown is recorded. The publish flag
        // must be cleared before Reinitialize, because LogEnable reads false while it is set and
        // the logger would take that value over.
        Logger.NativeLogSink = null;
        AppConst.IsPublishApk = false;
        Logger.Reinitialize();
        _host.Dispose();
    }

    private readonly int _testThread = Environment.CurrentManagedThreadId;

    /// <summary>What this test logged on its own thread.</summary>
    private IReadOnlyList<LogEntry> Lines => _host.Log.Entries.Where(e => e.ThreadId == _testThread).ToArray();

    [Fact]
    public void Text_Without_Arguments_Is_Written_Unchanged_But_The_Format_Calls_Always_Format()
    {
        Logger.Log("brace { and {0} stay");
        Logger.LogError("error {");

        Assert.Equal("brace { and {0} stay", Lines[0].Text);
        Assert.Equal("error {", Lines[1].Text);
        Assert.Throws<FormatException>(() => Logger.LogErrorFormat("brace { and {0} stay"));
        // Index 0 has no argument here, so formatting fails; the doubled braces below are escapes
        // and come out single.
        Assert.Throws<FormatException>(() => Logger.LogWarningFormat("{0}"));
        Logger.LogWarningFormat("{{x}}");
        Assert.Equal("{x}", Lines[^1].Text);
    }

    [Fact]
    public void Arguments_Fill_Numbered_Placeholders_Invariantly()
    {
        Logger.Log("Loss {0}", "ui/a.prefab");
        Logger.Log("no placeholder", 1);
        Logger.Info("ratio {0}", 1.5);
        Logger.ColorLog("red", "hi");
        Logger.ColorLog("red", "n={0}", 3);

        Assert.Equal(["Loss ui/a.prefab", "no placeholder", "ratio 1.5", "<color=red>hi</color>", "<color=red>n=3</color>"],
            Lines.Select(l => l.Text));
        // A single argument has index 0, so {1} is out of range, whereas the surplus argument to
        // "no placeholder" above is simply ignored.
        Assert.Throws<FormatException>(() => Logger.Log("{1}", "only one"));
    }

    [Fact]
    public void Each_Operation_Writes_At_Its_Level()
    {
        Logger.LogFormat("i");
        Logger.LogWarning("w");
        Logger.LogError("e");
        Logger.LogException(new InvalidOperationException("boom"));

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception], Lines.Select(l => l.Level));
        Assert.Contains("boom", Lines[3].Text, StringComparison.Ordinal);
        Assert.Equal("same", Logger.WrapLog("same"));
    }

    [Fact]
    public void With_Logging_Off_Nothing_Is_Written_But_Assert_Still_Raises()
    {
        AppConst.LogEnable = false;
        Logger.Reinitialize();

        Logger.Log("a");
        // This text would throw if it were formatted, so passing quietly shows that the switch is
        // tested before formatting.
        Logger.LogWarningFormat("{0}");
        Logger.LogError("c");
        Logger.LogException(new InvalidOperationException());
        Logger.ColorLog("red", "d");

        Assert.Empty(Lines);
        // Assert.Throws accepts only the exact type, so raising a subclass of Exception would fail
        // here.
        Exception raised = Assert.Throws<Exception>(() => Logger.Assert(false, "bad {0}", 7));
        Assert.Equal("bad 7", raised.Message);
        Logger.Assert(true, "{");
        Assert.Empty(Lines);
    }

    [Fact]
    public void The_Switch_Is_Taken_Once()
    {
        // Without Reinitialize the logger keeps the value it took when the host was started.
        AppConst.LogEnable = false;
        Logger.Log("still written");
        Assert.Single(Lines);
    }

    [Fact]
    public void Engine_Messages_Are_Copied_To_The_Native_Log_From_Any_Thread()
    {
        EngineLog.Log(LogLevel.Warning, "w");
        try
        {
            // Thrown rather than just constructed, so that the exception carries a stack trace to
            // copy.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogException(e);
        }

        // The thread has no name, so the sink's filter on "worker" names lets it through; Join
        // makes sure its entry is in before the count.
        var worker = new Thread(() => Logger.LogError("from worker"));
        worker.Start();
        worker.Join();

        // One warning, two entries for the exception (message, then stack trace) and one from the
        // thread make four.
        Assert.Equal(4, _native.Count);
        Assert.Equal(("w", -1), _native[0]);
        Assert.Contains("boom", _native[1].Text, StringComparison.Ordinal);
        Assert.Contains("at ", _native[2].Text, StringComparison.Ordinal);
        Assert.Equal(("from worker", -1), _native[3]);
    }

    [Fact]
    public void Publish_Environments_Copy_Nothing()
    {
        // No Reinitialize is needed: the copying stops as soon as the flag is set.
        AppConst.IsPublishApk = true;
        Assert.False(AppConst.LogEnable);

        EngineLog.LogException(new InvalidOperationException());
        Assert.Empty(_native);

        AppConst.IsPublishApk = false;
        Assert.True(AppConst.LogEnable);
    }

    [Fact]
    public void The_Copy_Survives_A_New_Engine_World()
    {
        using FrameHost second = FrameHost.Start();
        // The sink was installed before this second world started, and it still receives the
        // message.
        EngineLog.Log(LogLevel.Info, "after reset");
        Assert.Equal([("after reset", -1)], _native);
    }
}
