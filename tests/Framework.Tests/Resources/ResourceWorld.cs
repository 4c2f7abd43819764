using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Framework.Tests.Foundation;

namespace Framework.Tests.Resources;

/// <summary>A test's world with its own data root, the framework clock under the test's control and the resource
/// managers torn down afterwards.</summary>
internal sealed class ResourceWorld : IDisposable
{
    private readonly WorldScope _scope = new(prefix: "viewer-res-");
    private readonly bool _verifyDigest = AppConst.VerifyContentDigest;
    private readonly long _buildNumber = AppConst.BuildNumber;

    public ResourceWorld()
    {
        // The data root is the test's whole folder: the framework writes and deletes only under the data root, and
        // the tests hand it files anywhere in their folder.
        EngineFolders.Configure(Temp.Path, Temp.Combine("app"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        AppConst.Refill();
        LogSwitch.On();
        FileStreamNI.Restart();
        FrameworkClock.Provider = Clock;
        JobManager.RetryDelayBase = TimeSpan.FromMilliseconds(20);
    }

    public TempFolder Temp => _scope.Data;

    public FrameHost Host => _scope.Host;

    public ManualTime Clock { get; } = new();

    public MemoryLogSink Log => Host.Log;

    public bool Logged(string text) => Log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            JobManager.DestroyInstance();
            VersionManager.DestroyInstance();
            ResourceProfile.DestroyInstance();
        }
        finally
        {
            AppConfig.hotUpdateResIP = null;
            AppConst.Refill();
            AppConst.VerifyContentDigest = _verifyDigest;
            AppConst.BuildNumber = _buildNumber;
            FrameworkClock.Provider = TimeProvider.System;
            _scope.Dispose();
        }
    }

    /// <summary>Steps frames and the job manager until <paramref name="done"/> holds; false after the time limit.
    /// The clock moves <paramref name="advance"/> per frame (2 ms unless given; zero holds it still).</summary>
    public bool PumpJobs(Func<bool> done, double seconds = 20, TimeSpan? advance = null)
    {
        var step = advance ?? TimeSpan.FromMilliseconds(2);
        Clock.Advance(step);
        return Host.PumpUntil(done, seconds, () =>
        {
            JobManager.Instance.Update();
            Clock.Advance(step);
        });
    }
}
