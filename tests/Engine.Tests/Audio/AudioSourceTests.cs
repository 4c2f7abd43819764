/*
 * Exercises audio playback without a sound device by stepping a FrameHost and reading the voices'
 * state. A test builds a source with a generated clip, starts it, advances the clock in fixed
 * steps and compares position, gain, pan or the voice list with values worked out by hand. Voices
 * appear both on their source and in the static Engine.Audio.Voices, so a stopped source has to
 * vanish from both.
 */
namespace Engine.Tests.Audio;

/// <summary>Voices follow the engine clock: positions, ends, loops, pauses and one-shots, then 3D gain and pan.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 1000 samples per second in mono, one sample is one millisecond: 0.2 s gives 200 samples.
    /// Rounding absorbs the float error in the product.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.Create(name, (int)System.Math.Round(seconds * 1000), 1, 1000);

    private static AudioSource Source(string name = "speaker")
    {
        var go = new GameObject(name);
        return go.AddComponent<AudioSource>();
    }

    [Theory]
    [InlineData(1f, false, 0.5f, true, 0.5f)]
    [InlineData(1f, false, 1.1f, false, 0f)]
    [InlineData(1f, true, 1.25f, true, 0.25f)]
    [InlineData(2f, false, 0.25f, true, 0.5f)]
    [InlineData(2f, false, 0.5f, false, 0f)]
    public void The_Main_Clip_Moves_With_The_Clock_Times_The_Pitch(float pitch, bool loop, float seconds, bool playing, float position)
    {
        var source = Source();
        source.clip = Clip(1f);
        source.pitch = pitch;
        source.loop = loop;
        source.Play();

        _host.StepSeconds(seconds, 0.05f);

        Assert.Equal(playing, source.isPlaying);
        // Position is seconds times pitch, so pitch 2 for 0.25 s gives 0.5. A loop wraps, 1.25
        // becoming 0.25, and a clip that has ended reads 0.
        Assert.Equal(position, source.time, 3);
    }

    [Fact]
    public void Audio_Runs_On_Unscaled_Time_So_A_Stopped_Game_Still_Hears_Its_Clip_End()
    {
        var source = Source();
        source.clip = Clip(0.2f);
        Time.timeScale = 0f;
        source.Play();

        // Three frames make 0.15 s, short of the 0.2 s clip; two more reach 0.25 s and pass its
        // end, although the time scale is 0.
        _host.StepFrames(3, 0.05f);
        Assert.True(source.isPlaying);
        _host.StepFrames(2, 0.05f);

        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_Paused_Clip_Keeps_Its_Place_And_Play_Starts_Over()
    {
        var source = Source();
        source.clip = Clip(1f);
        source.Play();
        _host.StepFrames(4, 0.1f);

        source.Pause();
        _host.StepFrames(4, 0.1f);
        Assert.False(source.isPlaying);
        // Just the four frames before the pause count, 4 x 0.1 s; the four after it add nothing.
        Assert.Equal(0.4f, source.time, 3);

        source.UnPause();
        _host.StepFrames(2, 0.1f);
        Assert.Equal(0.6f, source.time, 3);

        // Play on a running clip rewinds it at once, without waiting for a frame.
        source.Play();
        Assert.Equal(0f, source.time);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void One_Shots_Overlap_Each_Other_And_The_Main_Clip_And_End_On_Their_Own()
    {
        var source = Source();
        source.volume = 0.5f;
        source.clip = Clip(1f, "main");
        source.Play();
        source.PlayOneShot(Clip(0.3f, "short"), 0.5f);
        source.PlayOneShot(Clip(0.6f, "long"));

        _host.StepFrames(1, 0.1f);
        // Gain is source volume times the one-shot's own scale: 0.5 x 0.5 = 0.25 for "short",
        // while "long" uses the default scale and gets 0.5. The main clip comes first, then the
        // one-shots in starting order.
        Assert.Equal(new[] { ("main", 0.5f), ("short", 0.25f), ("long", 0.5f) },
            source.voices.Select(v => (v.Clip.name, v.Gain)).ToArray());

        // 0.4 s have now passed, so the 0.3 s one-shot is gone and the 0.6 s one still sounds.
        _host.StepFrames(3, 0.1f);
        Assert.Equal(new[] { "main", "long" }, source.voices.Select(v => v.Clip.name).ToArray());
        Assert.True(source.isPlaying);

        source.Stop();
        Assert.Empty(source.voices);
        Assert.Empty(Engine.Audio.Voices);
    }

    [Fact]
    public void Switching_A_Source_Off_Stops_It_And_A_Disabled_Source_Plays_Nothing()
    {
        var source = Source();
        source.clip = Clip(1f);
        source.Play();
        source.enabled = false;

        Assert.False(source.isPlaying);
        Assert.Empty(Engine.Audio.Voices);
        // Playing while disabled adds no voice but leaves a log entry, so the mistake can be
        // noticed.
        source.Play();
        Assert.Empty(Engine.Audio.Voices);
        Assert.Contains(_host.Log.Entries, e => e.Text.Contains("disabled audio source", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 12f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    public void A_3D_Source_Is_Quieter_With_Distance_As_Its_Roll_Off_Says(AudioRolloffMode mode, float distance, float gain)
    {
        // The listener stays at the origin, which makes the source's z its distance.
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        var source = Source();
        source.spatialBlend = 1f;
        source.minDistance = 2f;
        source.maxDistance = 10f;
        source.rolloffMode = mode;
        source.transform.position = new Vector3(0f, 0f, distance);
        source.clip = Clip(5f);
        source.Play();

        _host.Step(0.05f);

        // Linear falls from 1 at the minimum to 0 at the maximum: at 6, 1 - (6 - 2) / (10 - 2) =
        // 0.5. Logarithmic gives minimum over distance, 2 / 4 = 0.5.
        Assert.Equal(gain, source.voices.Single().Gain, 3);
    }

    [Fact]
    public void Pan_Follows_The_Listener_Right_And_Mute_Silences_Without_Stopping()
    {
        // No AudioListener is added here, so the pan has to be taken from the main camera.
        var camera = new GameObject("camera");
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        var source = Source();
        source.spatialBlend = 1f;
        source.transform.position = new Vector3(3f, 0f, 0f);
        source.clip = Clip(5f);
        source.Play();
        _host.Step(0.05f);
        Assert.Equal(1f, source.voices.Single().Pan, 3);

        // Half a turn puts the source on the left, so the pan flips from 1 to -1.
        camera.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        source.mute = true;
        _host.Step(0.05f);

        var voice = source.voices.Single();
        Assert.Equal(-1f, voice.Pan, 3);
        Assert.Equal(0f, voice.Gain);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_Clip_Played_At_A_Point_Removes_Its_Temporary_Object_When_It_Ends()
    {
        AudioSource.PlayClipAtPoint(Clip(0.2f), new Vector3(1f, 2f, 3f));
        var temp = GameObject.Find("One shot audio");
        Assert.NotNull(temp);
        Assert.Equal(1f, temp!.GetComponent<AudioSource>()!.spatialBlend);

        // Six frames make 0.3 s, past the 0.2 s clip, leaving time for the object to be removed.
        _host.StepFrames(6, 0.05f);

        Assert.False(temp.IsAlive());
        Assert.Empty(Engine.Audio.Voices);
    }

    [Fact]
    public void The_Volume_Tween_Fades_A_Source()
    {
        var source = Source();
        source.volume = 1f;
        source.DOFade(0f, 1f).SetEase(Ease.Linear);

        _host.StepSeconds(0.5f, 0.05f);
        // The linear fade is at 0.5 halfway; the range allows for one 0.05 s step either way.
        Assert.InRange(source.volume, 0.45f, 0.55f);
        _host.StepSeconds(0.6f, 0.05f);
        Assert.Equal(0f, source.volume);
    }
}
