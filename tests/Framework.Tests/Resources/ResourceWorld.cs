using Engine;
using Framework.Foundation;
using Framework.Resources;
using TestSupport;

namespace Framework.Tests.Resources;

/// <summary>A fresh engine world with its data root in a temporary folder, the resource clock under the test's
/// control and the resource managers torn down afterwards.</summary>
internal sealed partial class ResourceWorld : IDisposable
{
    private readonly bool _enableProfile = AppConst.EnableProfile;

    public ResourceWorld()
    {
        Host = FrameHost.Start();
        Logger.Reinitialize();
        EngineFolders.Configure(Temp.Combine("data"), Temp.Combine("app"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        FileStreamNI.Restart();
        ResourceClock.Provider = Clock;
    }

    public TempFolder Temp { get; } = new("viewer-res-");

    public FrameHost Host { get; }

    public ManualTime Clock { get; } = new();

    public MemoryLogSink Log => Host.Log;

    partial void TearDownManagers();

    public bool Logged(string text) => Log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        TearDownManagers();
        VersionManager.DestroyInstance();
        ResourceProfile.DestroyInstance();
        AppConst.EnableProfile = _enableProfile;
        ResourceClock.Provider = TimeProvider.System;
        Host.Dispose();
        Temp.Dispose();
    }
}
