/*
 * Checks which addresses Application.OpenURL hands to the desktop and how. The constructor swaps
 * the launcher for a list that records the start request, so no process is started and the tests
 * inspect the list and the host's log. AllowOpenUrl is static and decides whether an accepted
 * address is launched or just logged.
 */
using System.Diagnostics;

namespace Engine.Tests.App;

public sealed class OpenUrlTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly List<ProcessStartInfo> _started = new();

    public OpenUrlTests() => Application.UrlLauncher = _started.Add;

    public void Dispose()
    {
        // The switch is static; left on, it would break the test that relies on it being off.
        Application.AllowOpenUrl = false;
        _host.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/app?x=1&y=2", "https://example.com/app?x=1&y=2")]
    [InlineData("http://example.com/a b;rm -rf ~", "http://example.com/a%20b;rm%20-rf%20~")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:a@b.c", null)]
    [InlineData("/relative/path", null)]
    [InlineData("example.com", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_Absolute_Http_Urls_Reach_The_Desktop_As_One_Argument(string? url, string? passed)
    {
        Application.AllowOpenUrl = true;

        Application.OpenURL(url);

        if (passed == null)
        {
            Assert.Empty(_started);
            Assert.True(_host.Log.Contains("OpenURL ignored", LogLevel.Warning));
            return;
        }

        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // With no shell and a single list entry, characters such as ";" have no special meaning:
        // "a b;rm -rf ~" arrives as "a%20b;rm%20-rf%20~".
        Assert.Equal([passed], start.ArgumentList);
        Assert.True(_host.Log.Contains("OpenURL " + passed, LogLevel.Info));
    }

    [Fact]
    public void Without_The_Switch_An_Accepted_Url_Is_Only_Logged()
    {
        Application.OpenURL("https://example.com/");

        Assert.Empty(_started);
        Assert.True(_host.Log.Contains("OpenURL https://example.com/ (not opened", LogLevel.Info));
    }
}
