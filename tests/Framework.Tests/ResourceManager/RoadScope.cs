using Framework.Resources;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>A real road a test runs on (a loopback server, the job workers), stepped until a condition holds.</summary>
internal interface IRoad : IAsyncDisposable
{
    /// <summary>Steps frames, letting the network and the workers run, until <paramref name="done"/> holds; false
    /// after the time limit.</summary>
    bool Pump(Func<bool> done, double seconds = 20);
}

/// <summary>The world of one test on a real road: a fresh resource world, the road started on it before the test,
/// and after it the road taken down first, then the world.</summary>
internal sealed class RoadScope<TRoad>(Func<ResourceWorld, Task<TRoad>> start)
    where TRoad : class, IRoad
{
    public ResourceWorld World { get; } = new();

    public TRoad Road { get; private set; } = null!;

    public async Task InitializeAsync() => Road = await start(World);

    public async Task DisposeAsync()
    {
        try
        {
            if (Road != null)
            {
                await Road.DisposeAsync();
            }
        }
        finally
        {
            World.Dispose();
        }
    }

    /// <summary>The resource manager, once it has reported itself ready.</summary>
    public ResourceManager StartReady()
    {
        var manager = ResourceManager.Instance;
        bool ready = false;
        manager.onReady += () => ready = true;
        Assert.True(Road.Pump(() => ready), "the manager never became ready");
        return manager;
    }
}
