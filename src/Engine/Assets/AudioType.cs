namespace Engine;

/// <summary>The encoding of audio data handed to a decoder.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
