using Engine;
using Platform.Video;

namespace Platform.CameraFeed;

/// <summary>A camera that films a video: the clip plays in a loop through the video player, and each picture is the
/// frame on show.</summary>
/// <remarks>
/// The player lives on an object of its own ("Camera video"), so it plays with the engine's frames. A clip that cannot be
/// opened is reported in the log and the camera has no picture; a decoding failure part-way keeps the last frame.
/// <see cref="Dispose"/> stops the decoder and removes the player. Main thread only.
/// </remarks>
public sealed class VideoFileFeed : CameraFeedBase, IDisposable
{
    private readonly GameObject _holder;
    private uint _pictureOf = uint.MaxValue;
    private Texture2D? _pictureTexture;
    private RgbaPicture? _picture;

    /// <param name="path">A full file path or an http(s) URL.</param>
    /// <param name="backend">The player's back-end; the player's default unless given.</param>
    public VideoFileFeed(string path, IMediaBackend? backend = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        _holder = new GameObject("Camera video");
        Player = _holder.AddComponent<MediaPlayer>();
        if (backend != null)
        {
            Player.Backend = backend;
        }

        Player.Loop = true;
        IsOpen = Player.OpenMedia(MediaPathType.AbsolutePathOrURL, path, autoStart: true);
        if (!IsOpen)
        {
            EngineLog.Log(LogLevel.Error, $"Camera video {path} cannot be opened");
        }
    }

    /// <summary>Whether the clip opened.</summary>
    public bool IsOpen { get; }

    public MediaPlayer Player { get; }

    public void Dispose()
    {
        if (_holder)
        {
            Engine.Object.DestroyImmediate(_holder);
        }
    }

    protected override RgbaPicture? TakePicture()
    {
        if (!_holder || Player.TextureProducer is not { } frame || !frame)
        {
            return null;
        }

        // A new picture only when the player has shown a new frame.
        if (!ReferenceEquals(frame, _pictureTexture) || frame.updateCount != _pictureOf)
        {
            (_pictureTexture, _pictureOf) = (frame, frame.updateCount);
            _picture = StillImageFeed.FromTexture(frame);
        }

        return _picture;
    }
}
