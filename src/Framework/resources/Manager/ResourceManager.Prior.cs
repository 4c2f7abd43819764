/*
 * Lets development builds take assets from a bundle fetched over HTTP instead of the normal
 * content files. The constructor calls LoadPrior once, which downloads the bundle and fills
 * priorAssets with its objects under file-name keys. GetFromPrior then only reads that table. When
 * it finds an object, LoadInfo creates the record without requesting downloads or registering it
 * with the loader back-ends.
 */
using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The constructor waits on this download, so the limit bounds the startup delay.
    /// HttpClient.Send buffers the body by default, so the limit covers the content too.
    /// </summary>
    private static readonly TimeSpan PriorTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>The development prior bundle's object for a path (by its lower-cased file name), or null.</summary>
    public object? GetFromPrior(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (priorAssets == null)
        {
            return null;
        }

        // "UI/Hero.PREFAB" is looked up as "hero.prefab".
        string key = Path.GetFileName(path).ToLowerInvariant();
        if (priorAssets.TryGetValue(key, out var found))
        {
            Logger.Log("Success get in Prior:" + key);
            return found;
        }

        return null;
    }

    /// <summary>Loads and indexes the development prior bundle; only in development builds.</summary>
    private void LoadPrior()
    {
        if (!AppConst.UsePrior || AppConst.PUBLIC)
        {
            return;
        }

        try
        {
            // Taken before the download, so after a failed one lookups miss in an empty table.
            priorAssets = DictionaryPool<string, object>.Pop(16);
            priorAssetBundle = DownloadPrior();
            if (priorAssetBundle == null)
            {
                Logger.LogWarning("can not load prior bundle");
                return;
            }

            string indexName = Path.GetFileNameWithoutExtension(AppConst.PriorIndexFile);
            var indexAsset = priorAssetBundle.LoadAsset<TextAsset>(indexName);
            // Without a usable index, only the sprites unpacked from atlases are registered.
            var index = JsonUtils.Load(indexAsset == null ? null : indexAsset.text) as JsonObject;
            foreach (var asset in priorAssetBundle.LoadAllAssets())
            {
                if (asset is SpriteAtlas atlas)
                {
                    var sprites = new Sprite[atlas.spriteCount];
                    atlas.GetSprites(sprites);
                    foreach (var sprite in sprites)
                    {
                        if (sprite.IsAlive())
                        {
                            priorAssets.Add(RecordObjects.SpriteKey(sprite.name), sprite);
                        }
                    }
                }

                // Only the name is lower-cased: a GameObject called "Hero" gives
                // "hero@GameObject", and the index maps that to the key stored in the table.
                string key = asset.name.ToLowerInvariant() + "@" + asset.GetType().Name;
                if (index != null && index.TryGetPropertyValue(key, out var value) && value != null)
                {
                    priorAssets.Add(value.GetValue<string>(), asset);
                }
            }

            index?.Clear();
        }
        catch (Exception e)
        {
            // Entries added before the exception stay in the table and are still served.
            Logger.LogError("Failed to Load Prior File! Exception:" + e.Message);
        }
    }

    /// <summary>Fetches the prior bundle from the development resource server, synchronously with a short time-out.</summary>
    private static AssetBundle? DownloadPrior()
    {
        string address = AppConst.PriorAddress + "Quorvel" + "/" + AppConst.PriorBundleName;
        try
        {
            using var client = new HttpClient { Timeout = PriorTimeout };
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = client.Send(request);
            // An error status throws here, so an error page is not parsed as a bundle and the
            // caller gets null.
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            using var copy = new MemoryStream();
            body.CopyTo(copy);
            return AssetBundle.LoadFromMemory(copy.ToArray());
        }
        catch (Exception e)
        {
            Logger.LogWarning("Failed to get Prior assetbundle from " + address + "\nError:" + e);
            return null;
        }
    }
}
