/*
 * Loads sounds, an effects scene and an effect template from the sample server and checks them at
 * work. RoadScope starts the server and the world, and xUnit awaits InitializeAsync before a test
 * and DisposeAsync after it. StartReady gives the resource manager, whose requests answer through
 * callbacks, so tests store the result in a local and call Pump until it is set or Pump gives up.
 * Assertions on the loaded object must come after that.
 */
using Engine;
using Framework.Resources;
using Framework.Scenes;
using Framework.Tests.ResourceManagement;
using Framework.Tests.Resources;

namespace Framework.Tests.Scenes.Sound;

/// <summary>The sound page's clips and effect template, loaded by name from the packed sample content.</summary>
public sealed class SampleSoundTests : IAsyncLifetime
{
    private readonly RoadScope<SampleServer> _scope = new(SampleServer.StartAsync);

    public Task InitializeAsync() => _scope.InitializeAsync();

    public Task DisposeAsync() => _scope.DisposeAsync();

    private ResourceWorld World => _scope.World;

    private SampleServer Sample => _scope.Road;

    private ResourceManager StartReady() => _scope.StartReady();

    [Theory]
    [InlineData("music_a.ogg", 6f, 22050)]
    [InlineData("music_b.ogg", 6f, 22050)]
    [InlineData("hum.ogg", 2f, 22050)]
    [InlineData("blip.wav", 0.08f, 11025)]
    [InlineData("note2.wav", 0.6f, 11025)]
    public void The_Ogg_And_Wav_Clips_Decode_With_Their_Length(string name, float seconds, int rate)
    {
        var manager = StartReady();
        AudioClip? clip = null;

        manager.LoadAudioClip(name, h => clip = h.obj as AudioClip);

        Assert.True(Sample.Pump(() => clip != null), name + " never arrived");
        Assert.Equal(Path.GetFileNameWithoutExtension(name), clip!.name);
        // Lengths are compared to two decimals, so 0.08 seconds is still told apart from 0.09.
        Assert.Equal(seconds, clip.length, 2);
        Assert.Equal((1, rate), (clip.channels, clip.frequency));
    }

    [Fact]
    public void The_Sound_Controller_Plays_The_Sample_Music_And_Its_Playlist()
    {
        // The manager it returns is not needed, but the call must come first, as the controller
        // loads its clips by name.
        StartReady();
        var go = new GameObject("SoundController");
        var music = go.AddComponent<AudioSource>();
        var effects = go.AddComponent<AudioSource>();
        var loop = go.AddComponent<AudioSource>();
        var controller = go.AddComponent<SoundController>();
        controller.musicAudioSource = music;
        controller.soundAudioSource = effects;
        // Three separate sources let the music and the playlist play at the same time, which the
        // wait below relies on.
        controller.loopAudioSource = loop;

        controller.PlayMusic("music_a.ogg");
        controller.AddLoopSound("note1.wav");
        controller.AddLoopSound("note2.wav");
        controller.StartLoopSound();

        Assert.True(Sample.Pump(() => music.isPlaying && loop.isPlaying), "the sample music or playlist never played");
        // The clip names have lost their extension, and the playlist is expected at note2, the
        // sound added last.
        Assert.Equal(("music_a", "note2"), (music.clip!.name, loop.clip!.name));
    }

    [Fact]
    public void A_Walker_In_Volume_12_Of_The_Effects_Scene_Touches_That_Volume_Only_Not_The_Kept_Template()
    {
        var manager = StartReady();
        GameObject? scene = null;
        manager.LoadPrefab("fx_scene.prefab", h => scene = h.obj as GameObject);
        Assert.True(Sample.Pump(() => scene != null), "the effects scene never arrived");
        scene!.SetActive(true);
        var walker = new GameObject("Walker");
        // The walker is put right on the volume named "12", so it overlaps from the first step and
        // needs no movement.
        walker.transform.position = scene.transform.Find("12")!.position;
        walker.AddComponent<CapsuleCollider>();
        var touched = walker.AddComponent<TouchRecorder>();

        World.Host.StepFrames(3, 0.05f);

        // The whole list is compared, so a touch from another volume, or from the template the
        // manager keeps, would show as an extra name.
        Assert.Equal(["12"], touched.Names);
        Assert.Equal(12, scene.transform.Find("12")!.GetComponent<TriggerArea>()!.id);
        Assert.Equal(4f, scene.transform.Find("Turning")!.GetComponent<LoopRotation>()!.RotateTime);
    }

    [Fact]
    public void Each_Request_Of_The_Effect_Template_Builds_An_Effect_Whose_Notifier_Watches_Its_Own_Particles()
    {
        var manager = StartReady();
        GameObject? first = null;
        GameObject? second = null;

        // Both requests are made before any pumping, so the second one is waiting while the first
        // is still being served.
        manager.LoadPrefab("effect.prefab", h => first = h.obj as GameObject);
        manager.LoadPrefab("effect.prefab", h => second = h.obj as GameObject);

        Assert.True(Sample.Pump(() => first != null && second != null), "the effect template never arrived");
        Assert.NotSame(first, second);
        first!.SetActive(true);
        var particles = first.GetComponent<ParticleSystem>()!;
        var notifier = first.GetComponent<EffectNotifyer>()!;
        // The notifier must refer to the particle system of its own copy; a reference left on the
        // template or on the other copy would fail here.
        Assert.Same(particles, Assert.Single(notifier.m_particleSystems!).m_particleSys);
        Assert.True(particles.isPlaying);
        Assert.Equal(1.5f, particles.main.duration);

        // 1.6 seconds in steps of 0.05 just passes the effect's duration of 1.5, so it has ended
        // and the notifier has seen it.
        World.Host.StepSeconds(1.6f, 0.05f);

        Assert.False(particles.isPlaying);
        Assert.True(notifier.m_isParticletOver);
    }

    private sealed class TouchRecorder : Behaviour
    {
        public List<string> Names { get; } = [];

        /// <summary>
        /// Repeated entries are kept, so entering the same volume twice would also fail the
        /// comparison.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Names.Add(other.gameObject.name);
    }
}
