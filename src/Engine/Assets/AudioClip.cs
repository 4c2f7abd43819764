namespace Engine;

/// <summary>Decoded audio: interleaved samples in [-1, 1] with their channel count and rate.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class AudioClip : Object
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        base.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples => channels == 0 ? 0 : _data.Length / channels;

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float length => frequency == 0 ? 0f : (float)samples / frequency;

    /// <summary>A silent clip to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Decodes a WAV, OGG or MP3 file; null with a warning when the data cannot be decoded.</summary>
    /// <param name="data">The encoded file.</param>
    /// <param name="type">The encoding; UNKNOWN tries each decoder in turn.</param>
    /// <param name="name">The clip's name.</param>
    public static AudioClip? Decode(byte[] data, AudioType type, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var decoded = AudioDecoder.Decode(data, type);
        if (decoded == null)
        {
            EngineLog.Log(LogLevel.Warning, $"Cannot decode audio '{name}' as {type}");
            return null;
        }

        var (samples, channels, rate) = decoded.Value;
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>The audio type of a file by its extension (".wav", ".ogg", ".mp3"); UNKNOWN otherwise.</summary>
    public static AudioType TypeOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".wav" => AudioType.WAV,
        ".ogg" => AudioType.OGGVORBIS,
        ".mp3" => AudioType.MPEG,
        _ => AudioType.UNKNOWN,
    };

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(data);
        if (channels == 0 || samples == 0)
        {
            return false;
        }

        // Reads past the end wrap around, as looping playback expects.
        int start = ((offsetSamples % samples) + samples) % samples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = _data[(start + i) % _data.Length];
        }

        return true;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(data);
        if (channels == 0 || samples == 0)
        {
            return false;
        }

        int start = ((offsetSamples % samples) + samples) % samples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            _data[(start + i) % _data.Length] = data[i];
        }

        return true;
    }

    internal override void OnDestroyedByWorld() => _data = [];
}
