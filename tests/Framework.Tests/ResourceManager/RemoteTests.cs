/*
 * Covers assets requested by URL: reading them from the local cache, waiting for a download when
 * they are not cached, and destroying them with their record. Cache writes the picture and its
 * index under the AppConst paths, so it must run after ManagerWorld is built and before Start
 * makes the manager. The fake download manager merely records the URL; a test writes the file
 * itself and then calls Finish.
 */
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class RemoteTests : IDisposable
{
    private const string Url = "http://127.0.0.1:1/pics/logo.png";
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ContentKit Empty() => new ContentKit().Plain("launch.lua", "print(1)");

    /// <summary>Puts a complete cached file of <see cref="Url"/> and its index in place before the manager starts.</summary>
    private static void Cache(byte[] bytes)
    {
        // The index supplies the file name for the URL and marks it as finished; the saved text
        // lets the manager recognise the file as complete.
        var index = new RemoteManifest();
        index.LoadFinish(Url);
        Directory.CreateDirectory(AppConst.remotePath);
        File.WriteAllBytes(AppConst.remotePath + "/" + index.GetFileName(Url), bytes);
        File.WriteAllText(AppConst.RemoteManifestPath, index.ToString());
    }

    /// <summary>
    /// mainLoad selects the path: with 0 the handle holds a Texture2D, with 3 a Sprite, although
    /// both requests ask for LoadType.Sprite.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(Texture2D))]
    [InlineData(3, typeof(Sprite))]
    public void A_Cached_Picture_Loads_Without_A_Download_As_A_Texture_Or_Synchronously_As_A_Sprite(int mainLoad, Type expected)
    {
        Cache(new Texture2D(6, 3).EncodeToPNG());
        var manager = _world.Start(Empty());
        manager.mainLoad = mainLoad;

        var handle = manager.AsyncLoadAsset(Url, LoadType.Sprite, null, null);

        Assert.True(_world.Until(handle.Ready));
        Assert.IsType(expected, handle.obj);
        Assert.Empty(_world.Downloads.Remotes);
        // Reaches the picture through either result type, so one size check serves both cases.
        var texture = handle.obj as Texture2D ?? ((Sprite)handle.obj!).texture;
        Assert.Equal((6, 3), (texture.width, texture.height));
    }

    [Fact]
    public void A_Large_Picture_Grows_The_Shared_Read_Buffer_To_Its_Length()
    {
        var noise = new Texture2D(200, 200);
        // Random pixels hardly compress, so the PNG stays near its 120,000 bytes of colour data
        // and passes the 40,000 the test requires. The fixed seed makes each run alike.
        var random = new System.Random(3);
        var pixels = new Color32[200 * 200];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }

        noise.SetPixels32(pixels);
        byte[] png = noise.EncodeToPNG();
        Assert.True(png.Length > 40000);
        Cache(png);
        var manager = _world.Start(Empty());
        var loader = (RemoteLoader)manager.AssetLoaders[3];

        var handle = manager.AsyncLoadAsset(Url, LoadType.Sprite, null, null);

        Assert.True(_world.Until(handle.Ready));
        // The buffer ends at exactly the file's length, not at a rounded-up size.
        Assert.Equal(png.Length, loader.BufferLength);
        Assert.Equal(200, ((Texture2D)handle.obj!).width);
    }

    [Fact]
    public void A_Url_File_Loads_Once_Its_Download_Has_Finished_And_Is_Destroyed_With_Its_Record()
    {
        var manager = _world.Start(Empty());
        var handle = manager.AsyncLoadAsset(Url, LoadType.Sprite, null, null);
        // Several frames pass to show that the request keeps waiting and asks for the download
        // once.
        _world.Frames(3);
        Assert.Equal(new[] { Url }, _world.Downloads.Remotes);
        Assert.False(handle.Ready());
        Assert.Equal(0, manager.GetRemoteDownPercent(Url));

        // The file must exist before Finish, because loading starts from the cached file once the
        // download is reported.
        File.WriteAllBytes(AppConst.remotePath + "/" + manager.remotemanifest!.GetFileName(Url), new Texture2D(2, 2).EncodeToPNG());
        _world.Downloads.Finish(Url);
        Assert.True(_world.Until(handle.Ready));
        var texture = (Texture2D)handle.obj!;

        handle.Dispose();
        // The texture is destroyed by the next frame, yet the URL still counts as loaded: the
        // cached file outlives the record.
        _world.Frames(1);
        Assert.False(texture.IsAlive());
        Assert.True(manager.IsRemoteLoaded(Url));
    }

    /// <summary>
    /// The match is case-sensitive, so ".OGG" gives UNKNOWN, as does a path without an extension.
    /// </summary>
    [Theory]
    [InlineData("a.ogg", AudioType.OGGVORBIS)]
    [InlineData("a.OGG", AudioType.UNKNOWN)]
    [InlineData("a.mp3", AudioType.MPEG)]
    [InlineData("a.wav", AudioType.WAV)]
    [InlineData("a", AudioType.UNKNOWN)]
    public void Audio_Type_Comes_From_The_Exact_End_Of_The_Path(string path, AudioType expected)
    {
        Assert.Equal(expected, RemoteLoader.GetAudioType(path));
    }
}
