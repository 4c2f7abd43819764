/*
 * Checks how ViewerOptions.Parse turns an argument list into options, calling it in process so
 * that no Viewer is started. Three tests parse accepted command lines and compare the resulting
 * properties, the last of them with an empty list to pin the defaults. The theory feeds in
 * rejected command lines and compares the exception's text.
 */
namespace Viewer.Tests;

public sealed class ViewerOptionsTests
{
    [Fact]
    public void Every_Option_Is_Read_In_Either_Form()
    {
        // Mixes "--name value" with "--name=value" in one call, so a value taken from the wrong
        // argument would upset its neighbours. The blank after the first comma of the safe area
        // must be tolerated.
        var options = ViewerOptions.Parse(
            ["--frames", "60", "--screenshot=out.png", "--data", "/tmp/viewer data", "--fixed-dt=0.02", "--size", "640x360",
             "--safe-area=0, 12,40,8"]);

        Assert.Equal(60, options.Frames);
        Assert.Equal("out.png", options.ScreenshotPath);
        Assert.Equal("/tmp/viewer data", options.DataRoot);
        Assert.Equal(0.02f, options.FixedDelta);
        Assert.Equal((640, 360), (options.Width, options.Height));
        // The order is left, right, top, bottom; four different numbers make any swapped pair
        // fail.
        Assert.Equal((0, 12, 40, 8), options.SafeArea);
        Assert.False(options.Headless);
    }

    [Fact]
    public void The_Boot_Options_Are_Read()
    {
        // Two values come out changed: " 4 " loses its blanks and the config root loses its
        // trailing slash.
        var options = ViewerOptions.Parse(
            ["--env", " 4 ", "--no-activity", "--server=http://127.0.0.1:9000/", "--config-root", "https://cfg.example/root/",
             "--timeline", "t.txt", "--host-replies", "r.txt", "--console", "--until-scripts", "--until-downloaded"]);

        Assert.Equal("4", options.Env);
        Assert.True(options.NoActivity && options.ReadConsole && options.UntilScripts && options.UntilDownloaded);
        Assert.Equal(new Uri("http://127.0.0.1:9000/"), options.ServerUrl);
        Assert.Equal("https://cfg.example/root", options.ConfigRoot);
        Assert.Equal(("t.txt", "r.txt"), (options.TimelinePath, options.HostRepliesPath));
        Assert.False(options.Demo);
    }

    [Fact]
    public void No_Options_Run_The_Window_Until_Closed()
    {
        var options = ViewerOptions.Parse([]);

        // Null, not 0, stands for a frame count that was not given; 0 itself is rejected as input.
        Assert.Null(options.Frames);
        Assert.Null(options.FixedDelta);
        Assert.False(options.Headless);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.SafeArea);
    }

    /// <summary>
    /// Each row holds the expected message first, and params gathers the rest into the command
    /// line. "1e3" and "0,02" pin the number format: no exponent in a frame count, no decimal comma
    /// in seconds.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'scene.json'", "scene.json")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number above 0, not '1e3'", "--frames", "1e3")]
    [InlineData("--fixed-dt needs a number of seconds above 0, not 'NaN'", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt needs a number of seconds above 0, not '0,02'", "--fixed-dt", "0,02")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels, not '640'", "--size", "640")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--safe-area needs LEFT,RIGHT,TOP,BOTTOM in whole pixels, not '0,0,40'", "--safe-area", "0,0,40")]
    [InlineData("--safe-area needs LEFT,RIGHT,TOP,BOTTOM in whole pixels, not '0,-4,40,0'", "--safe-area", "0,-4,40,0")]
    [InlineData("--safe-area needs LEFT,RIGHT,TOP,BOTTOM in whole pixels, not '0,0,4.5,0'", "--safe-area", "0,0,4.5,0")]
    [InlineData("--safe-area needs a value", "--safe-area")]
    [InlineData("--screenshot needs the window; it cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--server needs an http or https address, not 'file:///etc'", "--server", "file:///etc")]
    [InlineData("--config-root needs an http or https address, not 'cfg'", "--config-root", "cfg")]
    [InlineData("--content serves a tree with the built-in server; it cannot be combined with --server", "--content", "d", "--server", "http://a")]
    public void Bad_Command_Lines_Say_What_Is_Wrong(string message, params string[] args)
    {
        // Assert.Throws accepts exactly this exception type, not a derived one, and the whole
        // message must match, so rewording an error means changing its row.
        var e = Assert.Throws<ViewerOptionsException>(() => ViewerOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
