/*
 * Checks how the video controller loads, waits, reports errors and calls back, using a fake media
 * backend in place of real decoding. The constructor builds one object with player, material
 * component and controller, and the tests then register clips, call LoadVideo and step the host
 * frame by frame. Callbacks and error events go into one shared list, mostly tagged with the frame
 * number, so order and timing can be checked together. xUnit creates a new instance for each test
 * case, so the world, backend and list start fresh.
 */
using Engine;
using Framework.AR;
using Framework.Tests.Shell;
using Platform.Video;

namespace Framework.Tests.AR;

public sealed class PlavoControllerTests : IDisposable
{
    private readonly WorldScope _world = new();
    private readonly FakeMediaBackend _media = new();
    private readonly MediaPlayer _player;
    private readonly PlavoController _controller;
    private readonly List<string> _seen = [];

    public PlavoControllerTests()
    {
        var go = new GameObject("Video");
        _player = go.AddComponent<MediaPlayer>();
        // The backend is swapped in before the first step and before any load, so opens go to the
        // fake, which knows just the clips a test has added.
        _player.Backend = _media;
        go.AddComponent<ApplyToMaterial>();
        _controller = go.AddComponent<PlavoController>();
        _controller._mediaPlayer = _player;
        _controller.ErrorEvent += () => _seen.Add("error@" + Time.frameCount);
        // One frame lets the new components start before a test asks for a video.
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_Playable_Video_Calls_Back_Once_Three_Frames_After_Its_First_Frame(int silentTakes)
    {
        _media.Add("/clips/a.mp4", new FakeMedia(SilentTakes: silentTakes));
        int opened = -1, first = -1;
        _controller.LoadVideo("/clips/a.mp4", () => _seen.Add("loaded@" + Time.frameCount));

        // Both markers are sampled after the step and keep the first frame in which their
        // condition held; -1 means not yet seen. Thirty frames leave room for a second callback,
        // which would break the single-entry assertion.
        for (int i = 0; i < 30; i++)
        {
            _world.Host.Step();
            if (opened < 0 && _media.Opened.Count > 0)
            {
                opened = Time.frameCount;
            }

            if (first < 0 && _player.FramesProduced > 0)
            {
                first = Time.frameCount;
            }
        }

        // The callback is due three frames after the first picture: if that came in frame 7, the
        // entry must read loaded@10. The waiting message is expected once for each frame between
        // the open and that picture.
        Assert.Equal(["loaded@" + (first + 3)], _seen);
        Assert.Equal(first - opened, Waiting());
        Assert.True(_player.IsPlaying);
        Assert.True(_player.Loop);
        Assert.Same(_player, _controller._applyToMaterial!.Player);
        Assert.NotNull(_player.TextureProducer);
        Assert.Equal((4, 2), (_player.TextureProducer.width, _player.TextureProducer.height));
    }

    /// <summary>
    /// The clip was never added to the fake, so opening fails. The callback still arrives, counted
    /// from the frame of the request because no first picture exists, and the error entry must come
    /// before it.
    /// </summary>
    [Fact]
    public void A_Failed_Open_Logs_Raises_The_Error_Event_And_Still_Calls_Back_Three_Frames_Later()
    {
        int asked = Time.frameCount;
        _controller.LoadVideo("/clips/missing.mp4", () => _seen.Add("loaded@" + Time.frameCount));
        _world.Host.StepFrames(10);

        Assert.Equal(1, _world.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("Failed to open video!", StringComparison.Ordinal)));
        Assert.Equal(2, _seen.Count);
        Assert.StartsWith("error@", _seen[0], StringComparison.Ordinal);
        Assert.Equal("loaded@" + (asked + 3), _seen[1]);
        Assert.Equal(0, Waiting());
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("error")]
    public void A_Stop_Or_A_Player_Error_While_Loading_Means_No_Call_Back(string how)
    {
        // The stop case needs a clip that stays silent long enough to be still loading after six
        // frames. The error case has its player fail on its own, and that failure must raise one
        // error event.
        _media.Add("/clips/slow.mp4", how == "stop" ? new FakeMedia(SilentTakes: 50) : new FakeMedia(SilentTakes: 5, ErrorAfterFrames: 0));
        _controller.LoadVideo("/clips/slow.mp4", () => _seen.Add("loaded"));
        _world.Host.StepFrames(6);
        if (how == "stop")
        {
            _controller.StopVideo();
        }

        _world.Host.StepFrames(20);

        Assert.DoesNotContain("loaded", _seen);
        Assert.Equal(how == "error" ? 1 : 0, _seen.Count(s => s.StartsWith("error@", StringComparison.Ordinal)));
        Assert.False(_player.IsPlaying);
    }

    /// <summary>
    /// Such a clip never delivers a picture, so a wait for the first video frame would not end.
    /// Being able to play has to be enough, and no waiting message may be logged.
    /// </summary>
    [Fact]
    public void Audio_Only_Media_End_The_Wait_Once_They_Can_Play()
    {
        _media.Add("/clips/tone.wav", new FakeMedia(HasAudio: true, HasVideo: false));
        _controller.LoadVideo("/clips/tone.wav", () => _seen.Add("loaded"));
        _world.Host.StepFrames(10);

        Assert.Equal(["loaded"], _seen);
        Assert.Equal(0, Waiting());
        Assert.Equal(2, _controller.GetVideoTotalTime());
    }

    /// <summary>
    /// The exception has to come before the player is touched, which the empty list of opened paths
    /// confirms.
    /// </summary>
    [Fact]
    public void A_Key_The_Remote_Cache_Does_Not_Hold_Is_An_Error_And_Opens_Nothing()
    {
        Assert.Throws<InvalidOperationException>(() => _controller.PlayLocalVideo("http://127.0.0.1:1/none.mp4"));
        Assert.Empty(_media.Opened);
    }

    [Fact]
    public void A_Persistent_Relative_Path_Joins_The_Data_Folder_And_An_Absolute_One_Wins()
    {
        // Both opens return false because the fake holds neither clip, but it records the path it
        // was asked for. Path.Combine returns its second argument alone when that is rooted, hence
        // the unchanged /abs/x.mp4.
        Assert.False(_player.OpenMedia(MediaPathType.RelativeToPersistentDataFolder, "clips/x.mp4"));
        Assert.False(_player.OpenMedia(MediaPathType.RelativeToPersistentDataFolder, "/abs/x.mp4"));
        Assert.Equal([Path.Combine(Application.persistentDataPath, "clips/x.mp4"), "/abs/x.mp4"], _media.Opened);
    }

    [Fact]
    public void Scripts_Load_With_A_Lua_Callback_Hear_The_Error_Event_And_Reach_The_Screenshot_Service()
    {
        _media.Add("/clips/a.mp4", new FakeMedia());
        using var lua = new ShellLua("loaded, errors = 0, 0");
        lua.Engine.Start();
        lua.Engine.GetEnv()!.Global.Set("ctrl", _controller);
        lua.Eval("""
            ctrl:add_ErrorEvent(function() errors = errors + 1 end)
            ctrl:LoadVideo('/clips/a.mp4', function() loaded = loaded + 1 end)
            return 0
            """);
        _world.Host.StepFrames(12);
        // This clip is unknown, so the load raises the error event and still runs its callback.
        // Together with the good clip that gives loaded = 2 and errors = 1, and six frames cover
        // the three-frame delay.
        lua.Eval("ctrl:LoadVideo('/clips/none.mp4', function() loaded = loaded + 1 end) return 0");
        _world.Host.StepFrames(6);

        Assert.Equal(2L, lua.Eval("return loaded"));
        Assert.Equal(1L, lua.Eval("return errors"));
        Assert.Equal(true, lua.Eval("return CS.Quorvel.ScreenShoot.GetCurrentPicBinaryString() == nil and CS.ScreenShoot ~= nil"));
        lua.Eval("ctrl:StopVideo() return 0");
        Assert.False(_player.IsPlaying);
    }

    /// <summary>
    /// Counts the log entries written while a load waits for its first picture, which turns the
    /// length of the wait into a number.
    /// </summary>
    private int Waiting() => _world.Log.Entries.Count(e => e.Text.Contains("缓存中", StringComparison.Ordinal));
}
