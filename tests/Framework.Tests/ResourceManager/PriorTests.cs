/*
 * Serves a hand-made bundle over a loopback server and checks how the resource manager takes
 * assets from it ahead of the ordinary bundles. InitializeAsync writes the bundle and starts the
 * server before each test; a test then sets the AppConst switches and calls Start, in that order,
 * because the fetch has happened by the time Start returns. DisposeAsync tears down the world
 * first and the server after it.
 */
using ContentServer;
using Engine;
using Framework.Foundation;

namespace Framework.Tests.ResourceManagement;

/// <summary>The development prior bundle, fetched from a loopback server in a development configuration.</summary>
public sealed class PriorTests : IAsyncLifetime
{
    private readonly ManagerWorld _world = new();
    private ContentServerHost? _server;

    public async Task InitializeAsync()
    {
        string root = _world.Res.Temp.Combine("prior");
        // The folder and file name must match the path the manager appends to PriorAddress, which
        // the second test's log shows as /Quorvel/priorasset.
        Directory.CreateDirectory(Path.Combine(root, "Quorvel"));
        var writer = new BundleWriter("priorasset");
        writer.Add("assets/dev/probe.prefab", AssetKind.Prefab, ContentKit.Template("Probe"));
        writer.Add("assets/dev/abdebug_fileindex.txt", AssetKind.Text, """{ "probe@GameObject": "probe.prefab" }""");
        File.WriteAllBytes(Path.Combine(root, "Quorvel", "priorasset"), writer.ToArray());
        _server = await ContentServerHost.StartAsync(root, 0);
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        if (_server != null)
        {
            await _server.DisposeAsync();
        }
    }

    [Fact]
    public void A_Name_The_Prior_Bundle_Holds_Is_Ready_At_Once_Without_A_Bundle_Reference()
    {
        AppConst.PUBLIC = false;
        AppConst.UsePrior = true;
        AppConst.PriorAddress = _server!.BaseAddress.ToString();
        // The kit's own bundle is Missing, so an object delivered without a frame step or a
        // download can have come from the prior bundle alone.
        var kit = new ContentKit().Templates("dev_ab", Placement.Missing, "assets/dev/probe.prefab");
        var manager = _world.Start(kit);
        GameObject? delivered = null;

        var handle = manager.AsyncLoadAsset("probe.prefab", h => delivered = h.obj as GameObject);

        Assert.NotNull(delivered);
        Assert.Equal("Probe", delivered!.name);
        Assert.Empty(manager.GetAllAssetBundles());
        Assert.Empty(_world.Downloads.DownLoads);
        Assert.True(_world.Logged("Success get in Prior:probe.prefab"));
        handle.Dispose();
        Assert.Equal(0, manager.InfoCount);
    }

    [Fact]
    public void An_Unreachable_Prior_Server_Only_Warns()
    {
        AppConst.PUBLIC = false;
        AppConst.UsePrior = true;
        AppConst.PriorAddress = "http://127.0.0.1:1/";
        var manager = _world.Start(new ContentKit().Templates("dev_ab", Placement.Local, "assets/dev/probe.prefab"));

        Assert.True(_world.Logged("Failed to get Prior assetbundle from http://127.0.0.1:1/Quorvel/priorasset"));
        Assert.True(_world.Logged("can not load prior bundle"));
        // Lookup in the absent bundle gives null instead of throwing, so start-up survives the
        // failed fetch.
        Assert.Null(manager.GetFromPrior("assets/dev/probe.prefab"));
    }
}
