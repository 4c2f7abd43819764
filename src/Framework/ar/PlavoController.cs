using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Platform.Video;

namespace Framework.AR;

/// <summary>The scripts' facade over a video player and its material output: opens videos by path, URL or
/// remote-file cache key, tells a script when the video shows, plays, stops and reports errors.</summary>
/// <remarks>
/// <see cref="LoadVideo"/> calls back three frames after the first video frame, or three frames after a failed
/// open (which also raises <see cref="ErrorEvent"/>); a stop or a player error while loading means no call back.
/// Audio-only media count as shown once they can play. Main thread only.
/// </remarks>
public class PlavoController : Behaviour
{
    public MediaPlayer? _mediaPlayer;
    public ApplyToMaterial? _applyToMaterial;
    private MediaPathType _nextVideoLocation;
    private string _nextVideoPath = "";
    private Coroutine? _loading;
    private bool _subscribed;

    /// <summary>Raised on player errors and on a failed open.</summary>
    public event Action? ErrorEvent;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<PlavoController>();

    /// <summary>Opens <paramref name="filePath"/> (an absolute path or URL) a few frames from now and calls
    /// <paramref name="OnVideoLoaded"/> once it shows.</summary>
    public void LoadVideo(string filePath, Action? OnVideoLoaded)
    {
        _nextVideoLocation = MediaPathType.AbsolutePathOrURL;
        _nextVideoPath = filePath ?? "";
        StopLoading();
        _loading = StartCoroutine(Load(OnVideoLoaded));
    }

    /// <summary>Opens <paramref name="filePath"/> (an absolute path or URL) at once.</summary>
    public void LoadVideoSync(string filePath)
    {
        _nextVideoLocation = MediaPathType.AbsolutePathOrURL;
        _nextVideoPath = filePath ?? "";
        Open();
    }

    /// <summary>Opens the file that the remote-file cache holds for <paramref name="fileName"/> (its URL).</summary>
    /// <exception cref="InvalidOperationException">The cache holds no file under that key; nothing is opened.</exception>
    public void PlayLocalVideo(string fileName)
    {
        var cache = ResourceManager.HasInstance() ? ResourceManager.Instance.remotemanifest : null;
        if (cache == null || string.IsNullOrEmpty(fileName) || !cache.IsLoaded(fileName))
        {
            throw new InvalidOperationException($"the remote-file cache holds no video for {fileName}");
        }

        _nextVideoLocation = MediaPathType.RelativeToPersistentDataFolder;
        _nextVideoPath = AppConst.remotePath + "/" + cache.GetFileName(fileName);
        Open();
    }

    public void PlayVideo() => _mediaPlayer?.Play();

    public void StopVideo()
    {
        StopLoading();
        _mediaPlayer?.Stop();
    }

    public double GetVideoTotalTime() => _mediaPlayer != null ? _mediaPlayer.Duration : 0;

    public double GetVideoCurrentTime() => _mediaPlayer != null ? _mediaPlayer.CurrentTime : 0;

    public void SetVideoDefaultTexture(Texture texture)
    {
        if (_applyToMaterial != null)
        {
            _applyToMaterial.DefaultTexture = texture;
        }
    }

    /// <summary>The player's event handler: an error raises <see cref="ErrorEvent"/> and ends a load.</summary>
    public void OnMediaPlayerEvent(MediaPlayer player, MediaPlayerEvent.EventType type, int errorCode)
    {
        if (type != MediaPlayerEvent.EventType.Error)
        {
            return;
        }

        ErrorEvent?.Invoke();
        StopLoading();
    }

    protected override void Start()
    {
        if (_mediaPlayer != null)
        {
            _mediaPlayer.Events.AddListener(OnMediaPlayerEvent);
            _mediaPlayer.Loop = true;
            _subscribed = true;
        }

        _applyToMaterial = GetComponent<ApplyToMaterial>();
        if (_applyToMaterial != null && _applyToMaterial.Player == null)
        {
            _applyToMaterial.Player = _mediaPlayer;
        }
    }

    protected override void OnDestroy()
    {
        StopLoading();
        if (_subscribed && _mediaPlayer != null)
        {
            _mediaPlayer.Events.RemoveListener(OnMediaPlayerEvent);
        }

        ErrorEvent = null;
    }

    private IEnumerator Load(Action? onLoaded)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return new WaitForEndOfFrame();
        }

        if (Open())
        {
            while (_mediaPlayer != null && _mediaPlayer.FramesProduced == 0 && !(_mediaPlayer.CanPlay && _mediaPlayer.HasAudio && !_mediaPlayer.HasVideo))
            {
                Logger.Info("缓存中");
                yield return null;
            }

            // The three frames are those after the frame that showed the first picture.
            yield return null;
            for (int i = 0; i < 3; i++)
            {
                yield return new WaitForEndOfFrame();
            }
        }
        else
        {
            ErrorEvent?.Invoke();
        }

        _loading = null;
        onLoaded?.Invoke();
    }

    private bool Open()
    {
        if (_mediaPlayer != null && _mediaPlayer.OpenMedia(_nextVideoLocation, _nextVideoPath, true))
        {
            return true;
        }

        Logger.LogError("Failed to open video!");
        return false;
    }

    private void StopLoading()
    {
        if (_loading != null)
        {
            StopCoroutine(_loading);
            _loading = null;
        }
    }
}
