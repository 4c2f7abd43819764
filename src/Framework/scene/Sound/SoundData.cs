using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>One sound request: the clip's asset path (or a clip already loaded), its pitch, a delay and the music
/// ducking factor while it plays.</summary>
[Serializable]
public sealed class SoundData
{
    public SoundData()
    {
    }

    public SoundData(string? clipName) => ClipName = clipName ?? string.Empty;

    /// <summary>Asset path of the clip: file name with extension, as the resource manager expects.</summary>
    public string ClipName = string.Empty;

    /// <summary>Playback pitch.</summary>
    public float Speed = 1f;

    /// <summary>Seconds (scaled) to wait before the clip is fetched and played.</summary>
    public float DelayTime;

    /// <summary>Music ducking factor while the clip plays; 1 is none.</summary>
    public float WeakMusicFactor = 1f;

    /// <summary>A clip already loaded; when set, nothing is loaded.</summary>
    public AudioClip? SyncClip;
}
