namespace Viewer.Tests;

public sealed class ViewerOptionsTests
{
    [Fact]
    public void Every_Option_Is_Read_In_Either_Form()
    {
        var options = ViewerOptions.Parse(
            ["--frames", "60", "--screenshot=out.png", "--data", "/tmp/viewer data", "--fixed-dt=0.02", "--size", "640x360"]);

        Assert.Equal(60, options.Frames);
        Assert.Equal("out.png", options.ScreenshotPath);
        Assert.Equal("/tmp/viewer data", options.DataRoot);
        Assert.Equal(0.02f, options.FixedDelta);
        Assert.Equal((640, 360), (options.Width, options.Height));
        Assert.False(options.Headless);
    }

    [Fact]
    public void No_Options_Run_The_Window_Until_Closed()
    {
        var options = ViewerOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.Null(options.FixedDelta);
        Assert.False(options.Headless);
        Assert.Null(options.ScreenshotPath);
    }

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
    [InlineData("--screenshot needs the window; it cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    public void Bad_Command_Lines_Say_What_Is_Wrong(string message, params string[] args)
    {
        var e = Assert.Throws<ViewerOptionsException>(() => ViewerOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
