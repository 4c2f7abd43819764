using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Video;

/// <summary>A video player component: opens media by path type and path, plays it at the frame clock, loops, and
/// shows the due frame in <see cref="TextureProducer"/>.</summary>
/// <remarks>
/// Decoding runs in the back-end, on a worker of its own; frames are uploaded here, on the main thread, when the
/// playback clock reaches them. A failed decode raises <see cref="MediaPlayerEvent.EventType.Error"/> once and
/// stops the media. Main thread only.
/// </remarks>
public class MediaPlayer : Behaviour
{
    private IMediaSource? _source;
    private IMediaDecoder? _decoder;
    private bool _playing;
    private double _time;
    private long _nextFrame;
    private bool _failed;

    /// <summary>The back-end new players open media with; ffmpeg unless a test puts another.</summary>
    public static IMediaBackend DefaultBackend { get; set; } = FfmpegBackend.Instance;

    public IMediaBackend Backend { get; set; } = DefaultBackend;

    public MediaPlayerEvent Events { get; } = new();

    /// <summary>Whether the media starts again at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>The texture the current frame is shown in; none before the first frame.</summary>
    public Texture2D? TextureProducer { get; private set; }

    /// <summary>How many video frames were shown since the media opened.</summary>
    public long FramesProduced { get; private set; }

    public bool IsPlaying => _playing;

    public bool CanPlay => _source != null && !_failed;

    public bool HasAudio => _source?.HasAudio ?? false;

    public bool HasVideo => _source?.HasVideo ?? false;

    /// <summary>The media's duration in seconds; 0 without media.</summary>
    public double Duration => _source?.Duration ?? 0;

    /// <summary>The playback clock in seconds since the start of the current run.</summary>
    public double CurrentTime => _time;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<MediaPlayer>();

    /// <summary>Opens <paramref name="path"/> as <paramref name="pathType"/> says; false when it cannot be probed.</summary>
    public bool OpenMedia(MediaPathType pathType, string path, bool autoStart = true)
    {
        CloseMedia();
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        string full = pathType == MediaPathType.RelativeToPersistentDataFolder ? Path.Combine(Application.persistentDataPath, path) : path;
        _source = Backend.Open(full);
        if (_source == null)
        {
            return false;
        }

        if (autoStart)
        {
            Play();
        }

        return true;
    }

    public void Play()
    {
        if (_source == null || _failed)
        {
            return;
        }

        _decoder ??= _source.StartDecoding();
        _playing = true;
    }

    public void Pause() => _playing = false;

    /// <summary>Stops playback and its decoding; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _playing = false;
        EndDecoding();
        _time = 0;
        _nextFrame = 0;
    }

    /// <summary>Stops and forgets the media.</summary>
    public void CloseMedia()
    {
        Stop();
        _source?.Dispose();
        _source = null;
        _failed = false;
        FramesProduced = 0;
    }

    protected override void Update()
    {
        if (!_playing || _decoder == null || _source == null)
        {
            return;
        }

        _time += Time.deltaTime;
        long due = (long)Math.Floor((_time * _source.FrameRate) + 1e-6);
        byte[]? shown = null;
        while (_nextFrame <= due && _decoder.TryTake(out var frame))
        {
            if (shown != null)
            {
                _decoder.Recycle(shown);
            }

            shown = frame;
            _nextFrame++;
            FramesProduced++;
        }

        if (shown != null)
        {
            Upload(shown);
            _decoder.Recycle(shown);
        }

        if (!_decoder.Completed)
        {
            return;
        }

        if (_decoder.Error != null)
        {
            EngineLog.Log(LogLevel.Error, "Video decoding failed: " + _decoder.Error);
            _failed = true;
            _playing = false;
            EndDecoding();
            Events.Invoke(this, MediaPlayerEvent.EventType.Error, 1);
            return;
        }

        EndDecoding();
        if (Loop)
        {
            _time = 0;
            _nextFrame = 0;
            _decoder = _source.StartDecoding();
        }
        else
        {
            _playing = false;
            Events.Invoke(this, MediaPlayerEvent.EventType.FinishedPlaying, 0);
        }
    }

    protected override void OnDestroy()
    {
        CloseMedia();
        if (TextureProducer != null)
        {
            Destroy(TextureProducer);
            TextureProducer = null;
        }
    }

    private void Upload(byte[] frame)
    {
        // The decoder's own layout: YUV planes stay planes, converted where they are drawn or read.
        var format = _decoder!.FrameFormat;
        if (TextureProducer == null || TextureProducer.width != _source!.Width || TextureProducer.height != _source.Height || TextureProducer.format != format)
        {
            if (TextureProducer != null)
            {
                Destroy(TextureProducer);
            }

            TextureProducer = new Texture2D(_source!.Width, _source.Height, format, false) { name = "VideoFrame" };
        }

        if (format == TextureFormat.YUV420)
        {
            TextureProducer.yuvColorSpace = _decoder.FrameColorSpace;
        }

        TextureProducer.LoadRawTextureData(frame);
        TextureProducer.Apply(false);
    }

    private void EndDecoding()
    {
        _decoder?.Dispose();
        _decoder = null;
    }
}
