/*
 * Packs the samples, serves the packed folder over HTTP and acts as a client that downloads a
 * bundle in two pieces. Setup runs the packer inside a short-lived world, then starts the server
 * and a client bound to its address. The test finds the bundle through the manifest reply, joins
 * the two ranges into one file, and lets the engine open it in a second world.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentPacker;
using ContentServer;
using Engine;
using Framework.Resources;

namespace Tools.Tests.Packer;

/// <summary>The packed tree as the content server serves it: the manifest request, then a bundle fetched in two ranges.</summary>
public sealed class PackedContentServedTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private ContentServerHost _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        // The world lasts only for the packing; the output goes to the separate temporary folder,
        // so it survives the world's disposal.
        using (new WorldScope())
        {
            ContentPacker.Packer.Run(SampleSource.Folder, _temp.Combine("served"));
        }

        _server = await ContentServerHost.StartAsync(_temp.Combine("served"));
        // Bypasses any proxy set up on the machine, so requests go directly to the test's server.
        _client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Fact]
    public async Task A_Client_Gets_The_Manifest_And_Resumes_A_Bundle_Download_That_The_Engine_Then_Opens()
    {
        var reply = await _client.GetByteArrayAsync("Android/trunk/abfiles?cVersion=0&eVersion=0");
        var manifest = ResourceManifest.ParseString(ServerReply.Read(reply)!.Value.ManifestText);
        var meta = manifest.GetFileMeta("ui.ab");
        // The slot's language is the folder name in the URL, and the long name is the file name in
        // it.
        var address = $"Android/{manifest.GetSlotByABName("ui.ab").GetLanguage()}/{meta.GetLongName()}";

        // Range ends are inclusive: 0 to 999 is 1000 bytes, so the second request starts at 1000
        // with no gap or overlap.
        var first = await Range(address, 0, 999);
        var rest = await Range(address, 1000, null);
        // Saved outside the served folder, so the engine opens the downloaded copy and not the
        // packed original.
        var path = _temp.Combine(meta.GetLongName());
        await File.WriteAllBytesAsync(path, [.. first, .. rest]);

        Assert.Equal(meta.len, (uint)new FileInfo(path).Length);
        using var world = new WorldScope();
        var baseMeta = manifest.GetFileMeta("base.ab");
        // The base bundle comes directly from the served folder; the panel's mesh needs it open.
        var baseBundle = AssetBundle.LoadFromFile(_temp.Combine("served", "Android", "common", baseMeta.GetLongName()))!;
        var ui = AssetBundle.LoadFromFile(path, 0, meta.offset)!;
        try
        {
            var panel = ui.LoadAsset<GameObject>("panel.prefab")!;
            Assert.NotNull(panel.transform.Find("Cube")!.GetComponent<MeshFilter>()!.sharedMesh);
        }
        finally
        {
            // Unloads both before the world declared above is disposed at the end of the method,
            // even when an assertion fails.
            ui.Unload(true);
            baseBundle.Unload(true);
        }
    }

    private async Task<byte[]> Range(string address, long from, long? to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // A null end asks for everything from the start position onwards.
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await _client.SendAsync(request);
        // A server that ignored the range would answer 200 with the whole file, and joining the
        // pieces would then repeat data.
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }
}
