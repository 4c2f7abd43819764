/*
 * Turns an encoded audio file in memory into interleaved float samples plus channel count and
 * rate. Decode picks the formats to try and TryDecode runs one of them, copying the native result
 * into a managed array before freeing it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Decodes audio files to float samples with Raylib's CPU-side decoders, which need no audio device.</summary>
internal static class AudioDecoder
{
    /// <summary>
    /// Order of attempts for UNKNOWN; a type missing from this list decodes to null.
    /// </summary>
    private static readonly (AudioType Type, string Extension)[] s_order =
    [
        (AudioType.WAV, ".wav"), (AudioType.OGGVORBIS, ".ogg"), (AudioType.MPEG, ".mp3"),
    ];

    static AudioDecoder() => RaylibLog.Quiet();

    internal static (float[] Samples, int Channels, int Rate)? Decode(byte[] data, AudioType type)
    {
        if (data.Length == 0)
        {
            return null;
        }

        foreach (var (t, ext) in s_order)
        {
            // A known type gets only its own decoder, with no fallback to the others.
            if (type != AudioType.UNKNOWN && type != t)
            {
                continue;
            }

            var result = TryDecode(data, ext);
            if (result != null)
            {
                return result;
            }
        }

        return null;
    }

    private static unsafe (float[] Samples, int Channels, int Rate)? TryDecode(byte[] data, string extension)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, data);
        try
        {
            if (wave.Data == null || wave.Channels == 0 || wave.SampleRate == 0)
            {
                return null;
            }

            // Covers all channels; checked throws on overflow instead of yielding a wrong array
            // length.
            int count = checked((int)(wave.SampleCount * wave.Channels));
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null)
            {
                return null;
            }

            try
            {
                var result = new float[count];
                Marshal.Copy((IntPtr)samples, result, 0, count);
                return (result, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                // The samples are a separate native buffer from the wave, so each needs its own
                // release.
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }
}
