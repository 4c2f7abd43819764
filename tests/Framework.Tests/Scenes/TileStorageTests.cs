/*
 * Runs the scene reader against tile sets held in a bucket of a local S3-compatible server,
 * started by the class fixture. The constructor seeds the bucket when needed, hands the server's
 * endpoint and keys to the static deployment settings and points the world's reader at the bucket.
 * A test then sets dataSetName before it calls InitPath with an endpoint/bucket/prefix address.
 * Dispose takes the settings back.
 */
using Engine;
using Framework.Foundation;
using Framework.Scenes;
using Platform.Storage;
using W = Framework.Tests.Scenes.OsgbWriter;

namespace Framework.Tests.Scenes;

/// <summary>Tile sets in object storage, served by moto_server: listings in batches of 300, tiles and finer levels
/// fetched by key, keys from the deployment settings and never in the log.</summary>
public sealed class TileStorageTests : IClassFixture<MotoServer>, IDisposable
{
    private const string Bucket = "tiles";
    /// <summary>
    /// Guards s_isSeeded and the seeding. xUnit makes a new instance for each test, so flag and
    /// lock are static; as instance fields they would let the hundreds of objects be put again
    /// before each test.
    /// </summary>
    private static readonly object s_seeded = new();
    private static bool s_isSeeded;
    private readonly MotoServer _moto;
    private readonly PagingWorld _w = new();

    public TileStorageTests(MotoServer moto)
    {
        _moto = moto;
        lock (s_seeded)
        {
            // The flag alone does not show that this server holds the objects, so the bucket is
            // asked too. While the flag is false, the || skips that request.
            if (!s_isSeeded || !Seeded(moto))
            {
                Seed(moto);
                s_isSeeded = true;
            }
        }

        DeploymentSettings.Use(new DeploymentSettings
        {
            StorageEndpoint = moto.Endpoint,
            StorageAccessKeyId = moto.AccessKeyId,
            StorageSecretAccessKey = moto.SecretAccessKey,
        });
        _w.Reader.bucketName = Bucket;
    }

    public void Dispose()
    {
        // The finally clears the static settings even if disposing the world throws, so the keys
        // do not stay behind for later tests.
        try
        {
            _w.Dispose();
        }
        finally
        {
            DeploymentSettings.Use(null);
        }
    }

    private static bool Seeded(MotoServer moto)
    {
        using var client = moto.Client();
        try
        {
            // The delimiter folds the keys below Data/ into one common prefix, so a seeded bucket
            // gives a count of 1; metadata.xml lies directly under the prefix and is not counted.
            // A storage error counts as not seeded, which sends the constructor on to Seed.
            return client.ListObjects(Bucket, "Osgb/paged/", "/", 10, null).CommonPrefixes.Count > 0;
        }
        catch (ObjectStorageException)
        {
            return false;
        }
    }

    private static void Seed(MotoServer moto)
    {
        byte[] small = new W().Write(W.Group(1, "t"));
        var objects = new List<(string, byte[])>();
        // 250 folders fit in one batch of 300, while 301 pass it by one and need a continuation.
        foreach (int count in new[] { 250, 301 })
        {
            for (int i = 0; i < count; i++)
            {
                // Each tile gets its own folder, as in Data/T007/T007.osgb, so the number of
                // common prefixes equals the number of tiles.
                objects.Add(($"Osgb/set{count}/Data/T{i:D3}/T{i:D3}.osgb", small));
            }
        }

        // The coarse quad is embedded in the root tile, while the finer level is only named there;
        // its object is stored under the same Data/A/ prefix.
        byte[] root = new W().Write(W.Group(1, "A", W.PagedLod(2, "node", null, ["", "A_L1.osgb"],
            W.Geode(3, "coarse", W.Geometry(4, PagingWorld.Quad, primitives: [W.Elements(54, 0, 1, 2, 0, 2, 3)])))));
        objects.Add(("Osgb/paged/Data/A/A.osgb", root));
        objects.Add(("Osgb/paged/Data/A/A_L1.osgb", PagingWorld.FineTile("A_L1")));
        objects.Add(("Osgb/paged/metadata.xml", "<ModelMetadata><SRSOrigin>1000,2000,30</SRSOrigin></ModelMetadata>"u8.ToArray()));
        moto.Put(Bucket, objects);
    }

    /// <summary>Counts the listing batches and the prefixes each brought.</summary>
    private sealed class CountingStorage(IObjectStorage inner) : IObjectStorage
    {
        public List<int> Batches { get; } = [];

        public ObjectListing ListObjects(string bucket, string prefix, string delimiter, int maxKeys, string? continuation)
        {
            var listing = inner.ListObjects(bucket, prefix, delimiter, maxKeys, continuation);
            // Recorded after the inner call returns, so a listing that throws adds no batch.
            Batches.Add(listing.CommonPrefixes.Count);
            return listing;
        }

        public Stream GetObject(string bucket, string key) => inner.GetObject(bucket, key);

        public string PresignGet(string bucket, string key, int expirationInSeconds) => inner.PresignGet(bucket, key, expirationInSeconds);

        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData(250, new[] { 250 })]
    [InlineData(301, new[] { 300, 1 })]
    public void Every_Tile_Folder_Of_The_Listing_Loads_In_Batches_Of_Three_Hundred(int folders, int[] batches)
    {
        CountingStorage? counting = null;
        // The lambda keeps the decorator in a local, so its batches can be read after InitPath; it
        // has to be set before that call.
        _w.Reader.StorageFactory = (e, id, secret) => counting = new CountingStorage(new S3ObjectStorage(e, id, secret));
        _w.Reader.dataSetName = "set" + folders;

        var root = _w.Reader.InitPath($"{_moto.Endpoint}/{Bucket}/Osgb/set{folders}")!;

        Assert.True(_w.Reader.isSeverAssets);
        Assert.Equal(batches, counting!.Batches);
        // One child per folder shows that none is lost or doubled where the first batch ends and
        // the second begins.
        Assert.Equal(folders, root.transform.childCount);
        Assert.DoesNotContain(_w.Warnings, w => w.StartsWith("Unable", StringComparison.Ordinal));
    }

    [Fact]
    public void Finer_Tiles_Page_In_By_Key_The_Remote_Origin_Is_Only_Logged_And_No_Log_Line_Holds_The_Keys()
    {
        new GameObject(ReaderOSGB.ControllerName).AddComponent<read>();
        var model = new GameObject("Model").AddComponent<Model>();
        _w.Reader.Controller = GameObject.Find(ReaderOSGB.ControllerName);
        _w.Reader.dataSetName = "paged";

        var root = _w.Reader.InitPath($"{_moto.Endpoint}/{Bucket}/Osgb/paged")!;
        var node = root.GetComponentInChildren<PagedData>()!;
        Assert.Equal("Osgb/paged/Data/A/A.osgb", node._rootFileName);
        // The view is placed over the coarse quad, which lies in the x-z plane from (0, 0, 0) to (1, 0, 1).
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), _w.Camera.transform.position);
        // The origin is the centre of the quad itself, one unit straight below the camera.
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), model.Origin);

        _w.Camera.transform.position = new Vector3(0.5f, 0.5f, -3f);
        bool logged = false;
        // Waits for two separate results, the origin's log line and a filled slot 1; Count is
        // tested first so that the index is valid. The limit of 2000 frames makes a load that
        // never comes fail below instead of hanging, and the sleep gives other threads time
        // between frames.
        for (int frame = 0; frame < 2000 && !(logged && node._pagedNodes.Count > 1 && node._pagedNodes[1] != null); frame++)
        {
            _w.Host.Step();
            logged = _w.Host.Log.Contains("origin of ");
            Thread.Sleep(2);
        }

        Assert.Equal("A_L1", node._pagedNodes[1]!.name);
        // Comes from the SRSOrigin 1000,2000,30: the first two values are divided by 100 and the
        // height moves to the middle, giving 10, 30, 20. The next assertion shows that the set is
        // not shifted by it.
        Assert.Contains(_w.Host.Log.Entries, e => e.Text.Contains("10, 30, 20 (the set stays where it is)", StringComparison.Ordinal));
        Assert.Equal(Vector3.zero, root.transform.localPosition);
        Assert.DoesNotContain(_w.Host.Log.Entries, e => e.Text.Contains(_moto.SecretAccessKey, StringComparison.Ordinal)
            || e.Text.Contains(_moto.AccessKeyId, StringComparison.Ordinal) || e.Stack.Contains(_moto.SecretAccessKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_Missing_Key_Is_An_Unreadable_Stream_And_Loads_Nothing()
    {
        _w.Reader.dataSetName = "paged";
        _w.Reader.InitPath($"{_moto.Endpoint}/{Bucket}/Osgb/paged");

        // Starts as a real object, so the null below proves that the callback ran and delivered
        // null. No frame is stepped, so it has to run before LoadSceneFromServer returns.
        GameObject? tile = new GameObject("placeholder");
        _w.Reader.LoadSceneFromServer("Osgb/paged/Data/A/none.osgb", t => tile = t);

        Assert.Null(tile);
        Assert.Contains("Unable to read binary stream from Osgb/paged/Data/A/none.osgb", _w.Warnings);
    }
}
