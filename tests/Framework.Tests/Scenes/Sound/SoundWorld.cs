using System.Buffers.Binary;
using Engine;
using Framework.Resources;
using Framework.Scenes;
using Framework.Tests.ResourceManagement;

namespace Framework.Tests.Scenes.Sound;

/// <summary>A resource manager over a kit of small WAV clips and a sound controller wired to its three sources,
/// stepped frame by frame on the null audio back-end.</summary>
internal sealed class SoundWorld : IDisposable
{
    /// <summary>Seconds of each clip of the kit, by file name.</summary>
    public static readonly Dictionary<string, float> Lengths = new()
    {
        ["music_a.wav"] = 3f,
        ["music_b.wav"] = 3f,
        ["music_c.wav"] = 3f,
        ["blip.wav"] = 0.05f,
        ["one.wav"] = 0.2f,
        ["two.wav"] = 0.2f,
        ["three.wav"] = 0.2f,
        ["late.wav"] = 1f,
    };

    public SoundWorld(bool ready = true, bool start = true)
    {
        Manager = new ManagerWorld();
        Kit = new ContentKit()
            .Plain("launch.lua", "-- start", ready ? Placement.Local : Placement.Missing)
            .Bundle("sound_ab", Placement.Local, Lengths.Where(l => l.Key != "late.wav")
                .Select(l => ("assets/audio/" + l.Key, AssetKind.Audio, Wav(l.Value)))
                .Append(("assets/audio/broken.wav", AssetKind.Audio, "not a wave file"u8.ToArray()))
                .ToArray())
            .Bundle("late_ab", Placement.Missing, ("assets/audio/late.wav", AssetKind.Audio, Wav(Lengths["late.wav"])));
        // Without the start script on the device the manager is not ready.
        Manager.Start(Kit);

        if (start)
        {
            Start();
        }
    }

    public ManagerWorld Manager { get; }

    public ContentKit Kit { get; }

    public SoundController Controller { get; private set; } = null!;

    public AudioSource Music => Controller.musicAudioSource!;

    public AudioSource Effects => Controller.soundAudioSource!;

    public AudioSource Loop => Controller.loopAudioSource!;

    public FrameHost Host => Manager.Host;

    /// <summary>Builds the controller's object with its three sources and runs the first frame unless told not to.</summary>
    public SoundController Start(bool firstFrame = true)
    {
        var go = new GameObject("Sound");
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        var effects = go.AddComponent<AudioSource>();
        var loop = go.AddComponent<AudioSource>();
        Controller = go.AddComponent<SoundController>();
        Controller.musicAudioSource = music;
        Controller.soundAudioSource = effects;
        Controller.loopAudioSource = loop;
        if (firstFrame)
        {
            Frames(1);
        }

        return Controller;
    }

    /// <summary>Loads every listed clip once (clips are never released), so later requests arrive at once.</summary>
    public void Preload(params string[] names)
    {
        var handles = names.Select(n => ResourceManager.Instance.LoadAudioClip(n, null)).ToArray();
        Assert.True(Host.RunUntil(() => handles.All(h => h.obj is AudioClip), 60), "a clip never loaded");
    }

    public void Frames(int n, float dt = 0.05f) => Host.StepFrames(n, dt);

    public void Seconds(float seconds, float dt = 0.05f) => Host.StepSeconds(seconds, dt);

    /// <summary>The name of the clip the source plays, or null.</summary>
    public static string? Playing(AudioSource source) => source.isPlaying ? source.clip!.name : null;

    /// <summary>A mono 16-bit WAV file of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        int samples = (int)Math.Round(seconds * rate);
        var bytes = new byte[44 + (samples * 2)];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples * 2);
        return bytes;
    }

    public void Dispose() => Manager.Dispose();
}
