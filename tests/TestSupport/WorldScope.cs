using Engine;

namespace TestSupport;

/// <summary>The world of one test: a fresh engine world (whose start also resets every static that subscribes to
/// it, the framework's included), a data root of the test's own, and a check at the end that nothing the test
/// started outlives it.</summary>
/// <remarks>
/// Dispose it last, after the test's own clean-up: a manager singleton still alive, or anything else a subsystem
/// names through <see cref="WorldSurvivors"/>, fails the test (after the world and its folder are gone either way).
/// </remarks>
public sealed class WorldScope : IDisposable
{
    private bool _disposed;

    public WorldScope(FrameHostOptions? options = null, string prefix = "viewer-world-")
    {
        Data = new TempFolder(prefix);
        try
        {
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
        var survivors = WorldSurvivors.Find();
        try
        {
            Host.Dispose();
        }
        finally
        {
            Data.Dispose();
        }

        if (survivors.Count > 0)
        {
            throw new InvalidOperationException("Still alive at the end of the test: " + string.Join(", ", survivors));
        }
    }
}
