using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using TestSupport;

namespace Framework.Tests.Resources;

/// <summary>A fresh engine world whose data root is a temporary folder, the resource clock under the test's
/// control and the resource managers torn down afterwards.</summary>
internal sealed class ResourceWorld : IDisposable
{
    private static readonly TimeSpan s_retryBase = JobManager.RetryDelayBase;
    private readonly bool _verifyDigest = AppConst.VerifyContentDigest;
    private readonly long _buildNumber = AppConst.BuildNumber;

    public ResourceWorld()
    {
        Host = FrameHost.Start();
        Logger.Reinitialize();
        // The data root is the test's whole folder: the framework writes and deletes only under the data root, and
        // the tests hand it files anywhere in their folder.
        EngineFolders.Configure(Temp.Path, Temp.Combine("app"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        AppConst.Refill();
        FileStreamNI.Restart();
        FrameworkClock.Provider = Clock;
        JobManager.RetryDelayBase = TimeSpan.FromMilliseconds(20);
    }

    public TempFolder Temp { get; } = new("viewer-res-");

    public FrameHost Host { get; }

    public ManualTime Clock { get; } = new();

    public MemoryLogSink Log => Host.Log;

    public bool Logged(string text) => Log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        JobManager.DestroyInstance();
        JobWorker.SaveStage = null;
        VersionManager.DestroyInstance();
        ResourceProfile.DestroyInstance();
        JobManager.RetryDelayBase = s_retryBase;
        AppConfig.hotUpdateResIP = null;
        AppConst.Refill();
        AppConst.VerifyContentDigest = _verifyDigest;
        AppConst.BuildNumber = _buildNumber;
        FrameworkClock.Provider = TimeProvider.System;
        Host.Dispose();
        Temp.Dispose();
    }

    /// <summary>Steps frames and the job manager until <paramref name="done"/> holds; false after the time limit.
    /// The clock moves <paramref name="advance"/> per frame (2 ms unless given; zero holds it still).</summary>
    public bool PumpJobs(Func<bool> done, double seconds = 20, TimeSpan? advance = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Clock.Advance(advance ?? TimeSpan.FromMilliseconds(2));
            Host.Step();
            JobManager.Instance.Update();
            Thread.Sleep(2);
        }

        return true;
    }
}
