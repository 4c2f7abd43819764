using Engine;
using Framework.Foundation;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>A 3D audio source of a scene: plays <see cref="StartClip"/> while enabled and registers with the sound
/// controller, so the global sound volume and mute reach it.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class AudioSourceSupport : Behaviour
{
    private AudioSource? _source;

    public SoundData StartClip = new();

    public SoundType SoundType = SoundType.Once;

    public float MaxDistance = 10f;

    public float MinDistance = 2f;

    /// <summary>The component's instance id, under which its source is registered.</summary>
    internal int id { get; private set; }

    internal AudioSource? source => _source;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        id = GetInstanceID();
        if (_source == null)
        {
            return;
        }

        _source.loop = SoundType == SoundType.Loop;
        _source.spatialBlend = 1f;
        _source.maxDistance = MaxDistance;
        _source.minDistance = MinDistance;
        _source.rolloffMode = AudioRolloffMode.Linear;
    }

    protected override void OnEnable()
    {
        if (StartClip == null || (string.IsNullOrEmpty(StartClip.ClipName) && StartClip.SyncClip == null))
        {
            Logger.LogError("gameobject path:" + gameObject.GetHierachyPath()
                + " is not set 3DSound Name! If you do not need, please remove AudioSourceSupport and AudioSource!");
            return;
        }

        var controller = SoundController.instance;
        if (controller == null || _source == null)
        {
            return;
        }

        _source.clip = null;
        controller.SetOutAudioSourceVolume(_source);
        controller.PlaySoundByOutAudioSource(_source, StartClip);
        controller.AddSourceListener(id, _source);
    }

    protected override void OnDisable()
    {
        if (SoundController.instance != null)
        {
            SoundController.instance.RemoveSourceListener(id);
        }
    }

    /// <summary>Plays <see cref="StartClip"/> on its source again.</summary>
    public void Play()
    {
        if (SoundController.instance != null && _source != null && StartClip != null)
        {
            SoundController.instance.PlaySoundByOutAudioSource(_source, StartClip);
        }
    }
}
