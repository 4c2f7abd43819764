using System.Collections;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Turns the cached file of a URL into a sprite, texture or audio clip.</summary>
/// <remarks>The fourth of the resource manager's loader back-ends; a record is loaded once its file is complete in
/// the URL index. An asynchronous picture load hands out the texture itself, a synchronous one a sprite over it.
/// Main thread only.</remarks>
public sealed class RemoteLoader : IAssetLoader
{
    private const int InitialBufferLength = 40000;

    private readonly ResourceManager _manager;

    /// <summary>Records waiting to be loaded, in queue order.</summary>
    private readonly List<string> ress = ListPool<string>.Pop(16);

    /// <summary>Records handed to the loader and not yet loaded.</summary>
    private readonly Dictionary<string, RemoteInfo> remoteinfos = DictionaryPool<string, RemoteInfo>.Pop(4);

    private readonly CoroutineGroup group = new();

    /// <summary>The read buffer of asynchronous picture loads; replaced by a larger one when a file does not fit.</summary>
    private byte[] tBytes = new byte[InitialBufferLength];

    internal RemoteLoader(ResourceManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
    }

    /// <summary>The current length of the picture read buffer.</summary>
    internal int BufferLength => tBytes.Length;

    public void LoadInfo(IRefInfo info)
    {
        if (info is RemoteInfo record)
        {
            ress.Add(record.name);
            remoteinfos[record.name] = record;
        }
    }

    public void AdaptInfo(IRefInfo info)
    {
    }

    public void DelInfo(IRefInfo info)
    {
        if (info is RemoteInfo record)
        {
            ress.Remove(record.name);
            remoteinfos.Remove(record.name);
        }
    }

    public int GetWeight() => 3 * ress.Count;

    public int LoadSynNum(int num) => LoadQueue.Take(ress, 0, num, 3, this, static (l, url) => l.Stand(url), static (l, url) => l.LoadSyn(url));

    public int LoadAsynNum(int num) => LoadQueue.Take(
        ress, 0, num, 1, this, static (l, url) => l.Stand(url), static (l, url) => l.group.StartCoroutine(l.LoadAsyn(url)));

    private LoadQueue.Entry Stand(string url) =>
        remoteinfos.TryGetValue(url, out var info) && info.IsLoaded() ? LoadQueue.Entry.Ready : LoadQueue.Entry.Waiting;

    /// <summary>Loads the cached file of <paramref name="url"/> now: a picture as a sprite, a sound as a clip.</summary>
    public void LoadSyn(string url)
    {
        if (!remoteinfos.TryGetValue(url, out var info))
        {
            return;
        }

        info.AddRef();
        Engine.Object? loaded = null;
        try
        {
            string file = CacheFile(url);
            loaded = info.GetLoaderType() switch
            {
                LoadType.Sprite => SpriteOf(File.ReadAllBytes(file)),
                LoadType.Audio => AudioClip.Decode(File.ReadAllBytes(file), GetAudioType(file), url),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }

        Finish(url, info, loaded, false);
    }

    /// <summary>Loads the cached file of <paramref name="url"/> in later frames: a picture as a texture, read through
    /// the loader's shared buffer, a sound as a clip.</summary>
    public IEnumerator LoadAsyn(string url)
    {
        if (!remoteinfos.TryGetValue(url, out var info))
        {
            yield break;
        }

        info.AddRef();
        Engine.Object? loaded = null;
        string? file = null;
        try
        {
            file = CacheFile(url);
            if (info.GetLoaderType() == LoadType.Sprite)
            {
                loaded = TextureOf(file);
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            file = null;
        }

        if (file != null && info.GetLoaderType() == LoadType.Audio)
        {
            // The clip is decoded in the frame after the request, as a request for the file would deliver it.
            yield return null;
            try
            {
                loaded = AudioClip.Decode(File.ReadAllBytes(file), GetAudioType(file), url);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }

        Finish(url, info, loaded, true);
    }

    public void Dispose()
    {
        group.Dispose();
        ListPool<string>.Push(ress);
        DictionaryPool<string, RemoteInfo>.Push(remoteinfos);
    }

    /// <summary>The audio type by the end of the path, compared exactly; the generic type for anything else.</summary>
    internal static AudioType GetAudioType(string path)
    {
        if (path.EndsWith(".ogg", StringComparison.Ordinal))
        {
            return AudioType.OGGVORBIS;
        }

        if (path.EndsWith(".mp3", StringComparison.Ordinal))
        {
            return AudioType.MPEG;
        }

        return path.EndsWith(".wav", StringComparison.Ordinal) ? AudioType.WAV : AudioType.UNKNOWN;
    }

    private void Finish(string url, RemoteInfo info, Engine.Object? loaded, bool async)
    {
        remoteinfos.Remove(url);
        info.asset = loaded;
        info.DecRef();
        _manager.RaiseLoadAsset(info, async);
    }

    private string CacheFile(string url) =>
        AppConst.remotePath + "/" + (_manager.remotemanifest ?? throw new KeyNotFoundException(url)).GetFileName(url);

    private static Sprite SpriteOf(byte[] bytes)
    {
        var texture = new Texture2D(1024, 1024);
        texture.LoadImage(bytes);
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0, 0));
    }

    private Texture2D TextureOf(string file)
    {
        var texture = new Texture2D(100, 100);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int length = checked((int)stream.Length);
        if (tBytes.Length < length)
        {
            tBytes = new byte[length];
        }

        stream.ReadExactly(tBytes, 0, length);

        // The decoder stops at the picture's end, so bytes of an earlier, longer file behind it do no harm.
        texture.LoadImage(tBytes);
        return texture;
    }
}
