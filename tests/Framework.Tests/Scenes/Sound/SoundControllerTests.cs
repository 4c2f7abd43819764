/*
 * Drives one sound controller through stepped frames and checks what its audio sources, stored
 * settings and the engine's voices hold afterwards. A typical test calls Start on the shared
 * SoundWorld, preloads clips so that requests are answered at once, acts on the controller, then
 * advances time with Frames or Seconds before it asserts. The world is built without a controller,
 * so a test can look at the state before the first frame or build its own object. Listen turns
 * stepped frames into a list of clip starts for the playlist tests, and StartProbe reads the
 * controller from inside a component's Start. xUnit creates a new instance for each test, so no
 * world is shared between tests.
 */
using Engine;
using Framework.Scenes;
using Framework.Shell;

namespace Framework.Tests.Scenes.Sound;

/// <summary>The sound controller on stepped frames: stored volumes and switches, music fades, ducking, the playlist,
/// callbacks and 3D sources.</summary>
public sealed class SoundControllerTests : IDisposable
{
    /// <summary>
    /// No controller exists until a test calls Start, so the world's Controller, Music, Loop and
    /// Effects are unusable before that.
    /// </summary>
    private readonly SoundWorld _world = new(start: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_First_Start_Has_Half_Volumes_And_Both_Switches_On_And_The_Music_Is_Silent_Until_The_First_Frame()
    {
        // The first frame is held back to show that instance is filled in by running a frame, not
        // by adding the component.
        var controller = _world.Start(firstFrame: false);
        Assert.Null(SoundController.instance);

        _world.Frames(1);

        Assert.Same(controller, SoundController.instance);
        Assert.Equal((0.5f, 0.5f, true, true), (controller.GetMusicVolume(), controller.GetSoundVolume(), controller.GetMusicOn(), controller.GetSoundEffectOn()));
        Assert.Equal(0.5f, controller.CurMusicVolume);
        Assert.Equal((0.5f, 0.5f, 0.5f), (_world.Music.volume, _world.Loop.volume, _world.Effects.volume));
        Assert.Equal("DontDestroyOnLoad", controller.gameObject.scene.name);
    }

    [Fact]
    public void Before_The_First_Frame_The_Music_Volume_Reads_Zero()
    {
        // The object is built by hand with only the music source wired, so the controller also has
        // to get through its first frame with the other two sources unset. The probe is added
        // before the frame is stepped, which puts its Start in the same frame as the controller's
        // first one.
        var go = new GameObject("Sound");
        var controller = go.AddComponent<SoundController>();
        controller.musicAudioSource = go.AddComponent<AudioSource>();
        var probe = go.AddComponent<StartProbe>();
        probe.Controller = controller;

        _world.Frames(1);

        // The probe's values begin at -1, so a 0 here also proves that its Start ran.
        Assert.Equal(0f, probe.SeenAtStart);
        Assert.Equal(0f, probe.SeenMusicVolume);
        Assert.Equal(0.5f, controller.CurMusicVolume);
    }

    [Fact]
    public void Volumes_And_Switches_Are_Stored_And_Come_Back_In_A_New_Run()
    {
        var first = _world.Start();
        first.SetMusicVolume(0.8f);
        first.SetSoundVolume(0.3f);
        first.SetMusicOn(false);
        first.SetSoundEffectOn(false);

        // The process ends without saving: the stored settings are read back from what was written.
        StoredSettings.Close(compact: false);
        UnityObjectDestroy(first.gameObject);
        // The old object is already gone at this point, so the second controller can only get its
        // values from the stored settings.
        var second = _world.Start();

        Assert.Equal((0.8f, 0.3f, false, false), (second.GetMusicVolume(), second.GetSoundVolume(), second.GetMusicOn(), second.GetSoundEffectOn()));
        Assert.Equal((true, true, true), (_world.Music.mute, _world.Loop.mute, _world.Effects.mute));
        Assert.Equal((0.8f, 0.3f), (_world.Music.volume, _world.Effects.volume));
        // The switches are stored as integers, with 0 for off. The music switch is mirrored in
        // AppConfig too, which the next line checks.
        Assert.Equal((0, 0), (StoredSettings.GetInt("musiceffect"), StoredSettings.GetInt("soundeffect")));
        Assert.False(AppConfig.isMusicOn);
    }

    [Fact]
    public void Music_Starting_From_Silence_Plays_At_The_Music_Volume_Without_A_Fade()
    {
        var controller = _world.Start();
        _world.Preload("music_a.wav");

        controller.PlayMusic("music_a.wav");

        Assert.Equal("music_a", SoundWorld.Playing(_world.Music));
        // No frame has been stepped since the request, so the full 0.5 here rules out a fade-in.
        Assert.Equal(0.5f, _world.Music.volume);
        Assert.True(controller.isPlayingMusic);
        Assert.Equal("music_a.wav", controller.currentMusic);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 3)]
    public void A_New_Music_Fades_The_Old_One_Out_Then_Fades_In_From_Zero(int fadeOut, int fadeIn)
    {
        var controller = _world.Start();
        controller.FadeOutTime = fadeOut;
        controller.FadeInTime = fadeIn;
        _world.Preload("music_a.wav", "music_b.wav");
        controller.PlayMusic("music_a.wav");

        controller.PlayMusic("music_b.wav");
        // Stops 0.1 s short of the end of the fade. A linear fade from 0.5 over 1 s would then be
        // at 0.05, the upper bound below, and one over 2 s at 0.025. The lower bound shows that
        // the source is not silent yet.
        _world.Seconds(fadeOut - 0.1f);
        Assert.Equal("music_a", SoundWorld.Playing(_world.Music));
        Assert.InRange(_world.Music.volume, 0.0001f, 0.05f);

        // Crosses the swap and lands about 0.1 s into the new clip. With a 1 s fade-in the volume
        // is then near 0.05, well under the bound of 0.125, and the small play time shows that the
        // clip began at its start and did not take over the old position.
        _world.Seconds(0.2f);
        Assert.Equal("music_b", SoundWorld.Playing(_world.Music));
        Assert.InRange(_world.Music.volume, 0f, 0.5f * 0.25f);
        Assert.InRange(_world.Music.time, 0f, 0.15f);

        _world.Seconds(fadeIn);
        Assert.Equal(0.5f, _world.Music.volume, 4);
    }

    [Fact]
    public void The_Current_Path_Resumes_Rather_Than_Restarting()
    {
        var controller = _world.Start();
        _world.Preload("music_a.wav");
        controller.PlayMusic("music_a.wav");
        _world.Seconds(0.5f);
        controller.PauseMusic();
        // Pausing fades out before it stops the source, so the wait has to outlast that fade
        // before isPlaying turns false.
        _world.Seconds(1.2f);
        Assert.False(_world.Music.isPlaying);
        float pausedAt = _world.Music.time;

        controller.PlayMusic("music_a.wav");
        _world.Seconds(1.1f);

        Assert.Equal("music_a", SoundWorld.Playing(_world.Music));
        // Playback goes on from the paused position: about 1.1 s later the time is pausedAt plus
        // 1.1. A restart would read about 1.1 alone, below the range because the clip had already
        // played for more than 0.5 s. The clip is 3 s long, so the time does not wrap here.
        Assert.InRange(_world.Music.time, pausedAt + 1f, pausedAt + 1.2f);
        Assert.Equal(0.5f, _world.Music.volume, 4);
    }

    [Fact]
    public void Resuming_Inside_The_Pause_Fade_Keeps_The_Music_Playing()
    {
        var controller = _world.Start();
        _world.Preload("music_a.wav");
        controller.PlayMusic("music_a.wav");

        controller.PauseMusic();
        // 0.4 s falls inside the pause fade. The 2 s after resuming run well past the moment when
        // the pause would have stopped the source, so a pause left pending would show up as
        // silence.
        _world.Seconds(0.4f);
        controller.ResumeMusic();
        _world.Seconds(2f);

        Assert.Equal("music_a", SoundWorld.Playing(_world.Music));
        Assert.Equal(0.5f, _world.Music.volume, 4);
    }

    [Fact]
    public void A_Later_Music_Request_Wins_Over_An_Earlier_Slower_Load()
    {
        var controller = _world.Start();
        _world.Preload("music_a.wav", "music_b.wav");
        controller.PlayMusic("music_a.wav");

        // late.wav is in a bundle that is missing from the device, so this request stays open
        // while music_b, already loaded, overtakes it.
        controller.PlayMusic("late.wav");
        controller.PlayMusic("music_b.wav");
        _world.Seconds(2.5f);
        Assert.Equal("music_b", SoundWorld.Playing(_world.Music));

        // Only now can late.wav finish loading. The 3 s that follow leave room for a whole
        // fade-out and fade-in, so a stale request that still took effect would have replaced
        // music_b by the time of the assertions.
        _world.Kit.Deliver("late_ab");
        _world.Manager.Downloads.Finish("late_ab");
        _world.Seconds(3f);

        Assert.Equal("music_b", SoundWorld.Playing(_world.Music));
        Assert.Equal("music_b.wav", controller.currentMusic);
    }

    [Fact]
    public void A_Request_Made_During_The_Fade_Out_Wins()
    {
        var controller = _world.Start();
        _world.Preload("music_a.wav", "music_b.wav", "music_c.wav");
        controller.PlayMusic("music_a.wav");

        controller.PlayMusic("music_b.wav");
        _world.Seconds(0.5f);
        // Comes while music_a is still fading out for music_b. The clip to swap in must therefore
        // be the one from the newest request when the fade ends, not the one that began the fade.
        controller.PlayMusic("music_c.wav");
        _world.Seconds(3f);

        Assert.Equal("music_c", SoundWorld.Playing(_world.Music));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Ducking_With_A_Short_Clip_Lasts_The_Shortest_Period_Of_Unscaled_Time(float timeScale)
    {
        var controller = _world.Start();
        _world.Preload("music_a.wav", "blip.wav");
        controller.PlayMusic("music_a.wav");
        // At 0 scaled time stands still, so the ducking can only end in that row if it is measured
        // in unscaled time.
        Time.timeScale = timeScale;

        controller.PlaySound("blip.wav", duck: 0.3f);
        // The music volume of 0.5 times the duck factor of 0.3 gives 0.15, applied in the call
        // itself without a fade.
        Assert.Equal(0.15f, _world.Music.volume, 4);
        Assert.Equal(0.15f, controller.CurMusicVolume, 4);
        // blip.wav lasts 0.05 s, yet the music is still ducked after 0.08 s. The next step reaches
        // 0.12 s and restores it, so the shortest period lies between these two and is longer than
        // the clip.
        _world.Frames(1, 0.08f);
        Assert.Equal(0.15f, _world.Music.volume, 4);

        _world.Frames(1, 0.04f);

        Assert.Equal(0.5f, _world.Music.volume, 4);
        Assert.Equal(1f, controller.musicWeakFactor);
    }

    [Fact]
    public void Effects_Play_Once_On_The_Sound_Source_At_Its_Volume_After_A_Scaled_Delay()
    {
        var controller = _world.Start();
        _world.Preload("one.wav");
        controller.SetSoundVolume(0.4f);

        controller.PlaySound(new SoundData("one.wav") { Speed = 1.5f, DelayTime = 0.3f });
        // At 0.25 s nothing sounds and at 0.35 s the clip does, which brackets the delay of 0.3 s.
        // Speed does not shorten the delay: 0.3 / 1.5 = 0.2 s would already be heard here.
        _world.Seconds(0.25f);
        Assert.Empty(_world.Effects.voices);
        _world.Seconds(0.1f);

        var voice = Assert.Single(_world.Effects.voices);
        Assert.True(voice.IsOneShot);
        // The sound volume counts twice in what is heard: 0.4 × 0.4 = 0.16.
        Assert.Equal(0.4f * 0.4f, voice.Gain, 4);
        Assert.Equal(1.5f, _world.Effects.pitch);
    }

    [Fact]
    public void A_Playlist_Of_Three_Plays_Entries_One_Two_Zero_One_Each_Once_Per_Finished_Clip()
    {
        var controller = _world.Start();
        _world.Preload("one.wav", "two.wav", "three.wav");
        controller.AddLoopSound("one.wav");
        controller.AddLoopSound("two.wav");
        controller.AddLoopSound("three.wav");

        controller.StartLoopSound();
        // Starting steps to the next entry before it plays, so index 1, "two", comes first. 0.95 s
        // is 19 frames, which ends the recording just before a further start at frame 20.
        var heard = Listen(_world.Loop, 0.95f);

        // Each 0.2 s clip ends after four 0.05 s frames and the next starts in that frame: one entry per finished clip.
        Assert.Equal(new[] { "two@0", "three@4", "one@8", "two@12", "three@16" }, heard);
    }

    [Fact]
    public void A_Playlist_Whose_Clips_Are_Still_Loading_Still_Steps_One_Entry_At_A_Time()
    {
        var controller = _world.Start();
        controller.AddLoopSound("one.wav");
        controller.AddLoopSound("two.wav");
        controller.AddLoopSound("three.wav");

        controller.StartLoopSound();
        // Nothing is preloaded here, so the frame of each start depends on loading. The frame
        // numbers are cut off and only the order of the first five starts is compared.
        var heard = Listen(_world.Loop, 2f).Select(h => h.Split('@')[0]).Take(5).ToArray();

        Assert.Equal(new[] { "two", "three", "one", "two", "three" }, heard);
    }

    [Fact]
    public void A_Single_Entry_Repeats_And_Stopping_Clears_The_Playlist()
    {
        var controller = _world.Start();
        _world.Preload("one.wav");
        controller.AddLoopSound("one.wav");
        controller.StartLoopSound();

        // With one entry the next index wraps back to the same clip. 0.55 s is 11 frames, so the
        // start at frame 12 is left out.
        Assert.Equal(new[] { "one@0", "one@4", "one@8" }, Listen(_world.Loop, 0.55f));
        controller.StopLoopSound();
        // Gives a playlist that was not really stopped time to start another clip before the
        // source is checked.
        _world.Seconds(0.5f);

        Assert.Null(_world.Loop.clip);
        Assert.Empty(controller.loopList);
        Assert.Null(controller.playCallback);
    }

    [Fact]
    public void An_Entry_That_Does_Not_Load_Is_Passed_Over_And_A_Playlist_With_Nothing_Playable_Stops()
    {
        var controller = _world.Start();
        _world.Preload("one.wav", "two.wav");
        controller.AddLoopSound("one.wav");
        controller.AddLoopSound("broken.wav");
        controller.AddLoopSound("two.wav");
        controller.StartLoopSound();

        // The first step goes to index 1, the broken clip, and moves on to "two". After "one" the
        // same skip happens again, so the two playable entries alternate.
        Assert.Equal(new[] { "two", "one", "two", "one" }, Listen(_world.Loop, 0.85f).Select(h => h.Split('@')[0]).ToArray());
        controller.StopLoopSound();

        controller.AddLoopSound("broken.wav");
        controller.AddLoopSound("missing.wav");
        // The broken entry above may have logged this message already, so only the increase
        // counts.
        int logged = _world.Manager.Count("load music audio clip failed!");
        controller.StartLoopSound();
        _world.Seconds(1f);

        Assert.False(_world.Loop.isPlaying);
        // Two unplayable entries may log once each at most. A playlist that kept going round them
        // would log far more within the second.
        Assert.InRange(_world.Manager.Count("load music audio clip failed!") - logged, 1, 2);
    }

    [Fact]
    public void A_Callback_Runs_Once_When_Its_Clip_Has_Ended()
    {
        var controller = _world.Start();
        _world.Preload("one.wav");
        int calls = 0;

        controller.PlaySoundForCallback("one.wav", () => calls++);
        // The clip lasts 0.2 s, so at 0.15 s it is still playing. The further second would expose
        // a callback that runs again.
        _world.Seconds(0.15f);
        Assert.Equal(0, calls);
        _world.Seconds(1f);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_Manager_That_Is_Not_Ready_Gives_No_Sound_And_No_Callback()
    {
        // The new world takes the place of this one behind the static ResourceManager.Instance, so
        // the old one is closed first. The test class disposes _world again at the end, so
        // disposing it twice has to work.
        _world.Dispose();
        using var world = new SoundWorld(ready: false);
        int calls = 0;

        world.Controller.PlayMusic("music_a.wav");
        world.Controller.PlaySound("one.wav");
        world.Controller.PlaySoundForCallback("one.wav", () => calls++);
        world.Seconds(1f);

        Assert.Empty(Engine.Audio.Voices);
        Assert.Equal(0, calls);
        // A refused request is not remembered as the current music either.
        Assert.Null(world.Controller.currentMusic);
    }

    [Fact]
    public void The_First_Registration_Of_An_Id_Stays_And_Mute_And_Volume_Reach_Registered_Sources()
    {
        var controller = _world.Start();
        var first = new GameObject("a").AddComponent<AudioSource>();
        var second = new GameObject("b").AddComponent<AudioSource>();

        controller.AddSourceListener(7, first);
        // The same id again: this source is not taken up, so it keeps the engine's defaults of
        // volume 1 and no mute in the assertions below.
        controller.AddSourceListener(7, second);
        controller.SetSoundVolume(0.25f);
        controller.SetSoundEffectOn(false);

        Assert.Same(first, controller.audioSourceDic[7]);
        Assert.Equal((0.25f, true), (first.volume, first.mute));
        Assert.Equal((1f, false), (second.volume, second.mute));

        controller.ChangeAllSoundSourceVolume(0.6f);
        // This call changes registered sources only. The controller's own effects source stays at
        // the 0.25 set before.
        Assert.Equal((0.6f, 0.25f), (first.volume, _world.Effects.volume));
        controller.RemoveSourceListener(7);
        controller.SetAllSoundSourceMute(false);
        // After its removal the source no longer follows the controller and stays muted, while the
        // effects source is unmuted by the same call.
        Assert.True(first.mute);
        Assert.False(_world.Effects.mute);
    }

    [Fact]
    public void A_3D_Source_Plays_Its_Loaded_Clip_On_Enable_At_The_Sound_Volume_And_Leaves_On_Disable()
    {
        var controller = _world.Start();
        controller.SetSoundVolume(0.7f);
        var clip = AudioClip.Create("hum", 8000, 1, 8000);
        var go = new GameObject("speaker");
        // The object stays inactive while it is put together. Otherwise the component would be
        // enabled as soon as it is added, before StartClip is set.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        var support = go.AddComponent<AudioSourceSupport>();
        support.StartClip = new SoundData { SyncClip = clip };

        go.SetActive(true);

        Assert.Equal("hum", SoundWorld.Playing(source));
        Assert.Equal((1f, 0.7f, AudioRolloffMode.Linear, 10f, 2f), (source.spatialBlend, source.volume, source.rolloffMode, source.maxDistance, source.minDistance));
        // The registration key is the instance id of the support component, not that of the audio
        // source.
        Assert.Same(source, controller.audioSourceDic[support.GetInstanceID()]);
        go.SetActive(false);
        Assert.Empty(controller.audioSourceDic);
    }

    [Fact]
    public void A_3D_Source_Without_A_Clip_Names_Its_Object_In_An_Error()
    {
        _world.Start();
        var parent = new GameObject("Room");
        var go = new GameObject("speaker");
        go.transform.SetParent(parent.transform);
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSourceSupport>();

        go.SetActive(true);

        Assert.True(_world.Manager.Logged("gameobject path:/Room/speaker is not set 3DSound Name!"));
    }

    [Fact]
    public void A_Sound_Player_Plays_Its_Start_Clip_When_Shown_And_Its_End_Clip_When_Hidden()
    {
        _world.Start();
        _world.Preload("one.wav", "two.wav");
        var go = new GameObject("panel");
        // Inactive until both clips are set, so that SetActive below is the first time the player
        // is shown.
        go.SetActive(false);
        var player = go.AddComponent<SoundPlayer>();
        player.StartClip = new SoundData("one.wav");
        player.EndClip = new SoundData("two.wav");

        go.SetActive(true);
        go.SetActive(false);

        // No frame is stepped between showing and hiding, so both one-shots are still among the
        // voices, in the order they began.
        Assert.Equal(new[] { "one", "two" }, _world.Effects.voices.Select(v => v.Clip.name).ToArray());
    }

    [Fact]
    public void A_Clip_Played_At_A_Point_Sounds_There_And_A_Missing_One_Is_Logged()
    {
        var controller = _world.Start();
        _world.Preload("one.wav");

        controller.PlaySoundAtPosition(new SoundData("one.wav"), new Vector3(4f, 0f, 0f));
        // The kit has no such clip, so this call only logs. Assert.Single over the voices of the
        // whole engine confirms that it made no sound.
        controller.PlaySoundAtPosition(new SoundData("nothing.wav"), Vector3.zero);

        var voice = Assert.Single(Engine.Audio.Voices);
        Assert.Equal(new Vector3(4f, 0f, 0f), voice.Source.transform.position);
        Assert.True(_world.Manager.Logged("LoadAssetAsync audioclip err : nothing.wav"));
    }

    /// <summary>The clips the source starts over <paramref name="seconds"/> of 0.05 s frames, as "name@frame".</summary>
    private List<string> Listen(AudioSource source, float seconds)
    {
        var heard = new List<string>();
        // A preloaded clip starts inside the call made before Listen, so it is already playing
        // here and is recorded as frame 0.
        AudioVoice? last = source.voices.FirstOrDefault();
        if (last != null)
        {
            heard.Add(last.Clip.name + "@0");
        }

        int frames = (int)Math.Ceiling(seconds / 0.05f);
        for (int i = 0; i < frames; i++)
        {
            _world.Frames(1);
            var now = source.voices.FirstOrDefault(v => !v.IsOneShot);
            // Compared by reference and not by clip name, because a playlist of one entry starts
            // the same clip again under a new voice.
            if (now != null && !ReferenceEquals(now, last))
            {
                heard.Add(now.Clip.name + "@" + (i + 1));
            }

            // Keeps the last voice through frames in which the source is idle, such as while the
            // next clip loads, so the comparison still has something to go by.
            last = now ?? last;
        }

        return heard;
    }

    /// <summary>
    /// Destroys at once. A deferred destroy would leave the first controller alive while the second
    /// one is built.
    /// </summary>
    private static void UnityObjectDestroy(GameObject go) => Engine.Object.DestroyImmediate(go);

    /// <summary>Reads the controller's music volume in its own Start, before any Update has run.</summary>
    private sealed class StartProbe : Behaviour
    {
        public SoundController Controller { get; set; } = null!;

        public float SeenAtStart { get; private set; } = -1f;

        public float SeenMusicVolume { get; private set; } = -1f;

        protected override void Start()
        {
            SeenAtStart = Controller.CurMusicVolume;
            SeenMusicVolume = Controller.musicAudioSource!.volume;
        }
    }
}
