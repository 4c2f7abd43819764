using Engine;

namespace Platform.Video;

/// <summary>Opens media for the player: what a probe finds, and decoders that produce its frames.</summary>
public interface IMediaBackend
{
    /// <summary>The media at <paramref name="path"/> (a full file path or an http(s) URL), or null when it cannot be probed.</summary>
    IMediaSource? Open(string path);
}

/// <summary>One probed media item.</summary>
public interface IMediaSource : IDisposable
{
    /// <summary>The duration in seconds.</summary>
    double Duration { get; }

    bool HasAudio { get; }

    bool HasVideo { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Video frames per second; 0 without video.</summary>
    double FrameRate { get; }

    /// <summary>Starts producing the frames from the beginning.</summary>
    IMediaDecoder StartDecoding();
}

/// <summary>A run of decoded frames, Width × Height, bottom row first, as raw data of a texture in <see cref="FrameFormat"/>.
/// Its producer may run on another thread.</summary>
public interface IMediaDecoder : IDisposable
{
    /// <summary>The frames' layout: RGBA32, or YUV420 planes read with <see cref="FrameColorSpace"/>.</summary>
    TextureFormat FrameFormat => TextureFormat.RGBA32;

    /// <summary>The matrix and range of YUV420 frames.</summary>
    YuvColorSpace FrameColorSpace => default;

    /// <summary>The next frame when one is ready.</summary>
    bool TryTake(out byte[] frame);

    /// <summary>True once no frame will come any more (all taken, or a failure).</summary>
    bool Completed { get; }

    /// <summary>What went wrong, once completed by a failure.</summary>
    string? Error { get; }

    /// <summary>Hands a taken frame's buffer back once its pixels have been used, for the decoder to fill again.</summary>
    void Recycle(byte[] frame)
    {
    }
}
