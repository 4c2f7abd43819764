namespace Platform.Video;

/// <summary>A back-end of scripted media for tests: each path given to <see cref="Add"/> opens with the frames,
/// failures and streams its entry describes; any other path cannot be probed.</summary>
public sealed class FakeMediaBackend : IMediaBackend
{
    private readonly Dictionary<string, FakeMedia> _media = new(StringComparer.Ordinal);

    /// <summary>The paths asked for, in order.</summary>
    public List<string> Opened { get; } = [];

    public FakeMediaBackend Add(string path, FakeMedia media)
    {
        _media[path] = media;
        return this;
    }

    public IMediaSource? Open(string path)
    {
        Opened.Add(path);
        return _media.TryGetValue(path, out var media) ? new Source(media) : null;
    }

    private sealed class Source(FakeMedia media) : IMediaSource
    {
        public double Duration => media.Duration;

        public bool HasAudio => media.HasAudio;

        public bool HasVideo => media.HasVideo;

        public int Width => media.Width;

        public int Height => media.Height;

        public double FrameRate => media.HasVideo ? media.FrameRate : 0;

        public IMediaDecoder StartDecoding() => new Decoder(media);

        public void Dispose()
        {
        }
    }

    private sealed class Decoder(FakeMedia media) : IMediaDecoder
    {
        private int _asked;
        private int _given;

        public bool Completed => media.HasVideo ? _given >= media.FrameCount || (media.ErrorAfterFrames is int e && _given >= e) : media.ErrorAfterFrames is not null;

        public string? Error => Completed && media.ErrorAfterFrames is not null ? "scripted failure" : null;

        public bool TryTake(out byte[] frame)
        {
            frame = [];
            if (!media.HasVideo || _asked++ < media.SilentTakes || Completed)
            {
                return false;
            }

            frame = new byte[media.Width * media.Height * 4];
            Array.Fill(frame, (byte)(_given % 256));
            _given++;
            return true;
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>One scripted media item of <see cref="FakeMediaBackend"/>.</summary>
/// <param name="SilentTakes">How many asks for a frame go unanswered before the first frame.</param>
/// <param name="ErrorAfterFrames">When set, the decoder fails after this many frames.</param>
public sealed record FakeMedia(
    double Duration = 2, bool HasAudio = false, bool HasVideo = true, int Width = 4, int Height = 2,
    double FrameRate = 10, int FrameCount = 20, int SilentTakes = 0, int? ErrorAfterFrames = null);
