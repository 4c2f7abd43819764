using Engine;

namespace TestSupport;

/// <summary>The world of one test: a fresh engine world (whose start also resets every static that subscribes to
/// it, the framework's included), a data root of the test's own, and a check at the end that nothing the test
/// started outlives it.</summary>
/// <remarks>
/// Dispose it last, after the test's own clean-up: a manager singleton still alive, or anything else a subsystem
/// names through <see cref="WorldSurvivors"/>, that was not alive when the scope began fails the test (after the
/// world and its folder are gone either way).
/// </remarks>
public sealed class WorldScope : IDisposable
{
    private readonly HashSet<string> _before;
    private bool _disposed;

    public WorldScope(FrameHostOptions? options = null, string prefix = "viewer-world-")
    {
        _before = [.. WorldSurvivors.Find()];
        Data = new TempFolder(prefix);
        try
        {
            // The world starts first: it makes the calling thread the main one, which moving the folders requires.
            Host = FrameHost.Start(options);
            EngineFolders.Configure(Data.Combine("data"), Data.Combine("app"));
        }
        catch
        {
            Data.Dispose();
            throw;
        }
    }

    public FrameHost Host { get; }

    /// <summary>The test's own folder: the engine's data root and app folder live below it.</summary>
    public TempFolder Data { get; }

    public MemoryLogSink Log => Host.Log;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var survivors = WorldSurvivors.Find().Where(name => !_before.Contains(name)).ToArray();
        try
        {
            Host.Dispose();

            // The stored settings keep their files open in this root and write them when closed: closed now, while
            // the root still exists, they cannot bring it back after it is deleted.
            if (MainThread.IsMainThread)
            {
                StoredSettings.Close();
            }
        }
        finally
        {
            Data.Dispose();
        }

        if (survivors.Length > 0)
        {
            throw new InvalidOperationException("Still alive at the end of the test: " + string.Join(", ", survivors));
        }
    }
}
