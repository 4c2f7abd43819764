/*
 * Checks version comparison and cutting, the parsing of the server's version and the app update
 * decision that follows from it, and the build number read from an assembly. AppConst.BuildNumber
 * is static and VersionManager is a singleton, so tests that depend on the build number set it
 * first, then destroy the manager and fetch a new one. Disposal puts the build number back before
 * it tears the world down.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Version = Framework.Resources.Version;

namespace Framework.Tests.Resources;

public sealed class VersionTests : IDisposable
{
    private readonly ResourceWorld _world = new();
    private readonly long _buildNumber = AppConst.BuildNumber;

    public void Dispose()
    {
        AppConst.BuildNumber = _buildNumber;
        _world.Dispose();
    }

    /// <summary>
    /// Missing parts count as zero, so 1.2 equals 1.2.0, and parts compare as numbers, so 1.10 is
    /// above 1.2. An empty or null version ranks below a filled one.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.1", "1.2", 1)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("1.2", "1.10", -1)]
    [InlineData("1.2", "", 1)]
    [InlineData("1.2", null, 1)]
    [InlineData("", "1.0", -1)]
    [InlineData("3.0.0", "3.0.0", 0)]
    public void Compares_Orders_Versions_Part_By_Part_As_Numbers(string mine, string? target, int expected)
    {
        Assert.Equal(expected, new Version(mine, 3).Compares(target));
    }

    [Fact]
    public void Compares_Raises_A_Parse_Error_For_A_Part_That_Is_No_Integer()
    {
        Assert.Throws<FormatException>(() => new Version("1.x", 2).Compares("1.2"));
    }

    [Theory]
    [InlineData("1.2", 3, "1.2.0")]
    [InlineData("1.2.3", 2, "1.2")]
    [InlineData("1.2", 2, "1.2")]
    [InlineData("1.2.3", 0, "")]
    [InlineData("7", 4, "7.0.0.0")]
    public void Extract_Cuts_Or_Pads_To_The_Given_Number_Of_Parts(string version, int digit, string expected)
    {
        Assert.Equal(expected, new Version(version, 3).Extract(digit));
    }

    [Fact]
    public void App_Version_Has_Three_Parts()
    {
        Assert.Equal("2.5.0", new AppVersion("2.5").Extract(AppVersion.k_APP_VERSION_DIGIT));
    }

    /// <summary>
    /// The fifth part is the server's build number, and an update is needed when it exceeds the
    /// local one: 7 against 0 is, 7 against 7 and 7 against 9 are not. The shown text is the first
    /// two parts, the local build number, then the third part, so 1.2.3.40.7 with build 9 reads
    /// 1.2.9.3.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.40.0", 0, false, "1.2.0.3")]
    [InlineData("1.2.3.40.7", 0, true, "1.2.0.3")]
    [InlineData("1.2.3.40.7", 7, false, "1.2.7.3")]
    [InlineData("1.2.3.40.7.99", 9, false, "1.2.9.3")]
    public void Server_Version_Decides_Whether_The_App_Must_Be_Updated(string full, long build, bool update, string shown)
    {
        AppConst.BuildNumber = build;
        // Dropped after the build number is set, so that the manager used below is created with
        // that value in place.
        VersionManager.DestroyInstance();
        var versions = VersionManager.Instance;
        versions.ParseServerVersion(new JsonObject { ["FullVersion"] = full, ["AppUrl"] = "https://example.test/app" });

        Assert.Equal(update, versions.NeedUpdateApp());
        Assert.Equal(shown, versions.GetUIShowVersion());
        // Parts beyond the fifth, such as the 99 in the last row, are ignored.
        Assert.Equal(full.Split('.').Take(5).Select(long.Parse).ToArray(), versions.GetRemoteVersion());
        Assert.Equal("https://example.test/app", versions.appUrl);
    }

    [Fact]
    public void Local_Versions_Carry_The_Build_Number_And_The_Content_Version()
    {
        AppConst.BuildNumber = 0;
        VersionManager.DestroyInstance();
        VersionManager.Instance.SetLocalBuildVersion(12);

        Assert.Equal(new long[] { 0, 12 }, VersionManager.Instance.GetLocalVersions());
        Assert.True(_world.Logged("[LocalVersion-1] 0,12"));
        // No server version has been parsed here, so there is nothing to update to.
        Assert.False(VersionManager.Instance.NeedUpdateRes());
    }

    [Fact]
    public void The_Build_Number_Comes_From_The_Assembly_The_Build_Stamped()
    {
        Assert.Equal(0, AppConst.ReadBuildNumber(null));
        // An assembly without the stamp gives 0, just like a null assembly or a stamp that is not
        // a number.
        Assert.Equal(0, AppConst.ReadBuildNumber(typeof(VersionTests).Assembly));
        Assert.Equal(4711, AppConst.ReadBuildNumber(new StampedAssembly("4711")));
        Assert.Equal(0, AppConst.ReadBuildNumber(new StampedAssembly("not a number")));
    }

    /// <summary>
    /// Four parts where five are needed, a part that is no number, and no FullVersion at all.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4")]
    [InlineData("1.2.x.4.5")]
    [InlineData(null)]
    public void A_Malformed_Server_Version_Raises_And_Keeps_The_Fields_Set_Before(string? full)
    {
        var versions = VersionManager.Instance;
        var json = full == null ? new JsonObject() : new JsonObject { ["FullVersion"] = full };

        Assert.Throws<FormatException>(() => versions.ParseServerVersion(json));
        if (full != null)
        {
            // Parsing stores the full text and then the parts as it goes, so both the text and the
            // leading 1 remain after the exception. A caller that catches it must not take these
            // fields for a complete version.
            Assert.Equal(full, versions.newFullVersion);
            Assert.Equal(1, versions.newAVersion);
        }
    }

    [Fact]
    public void Update_App_Opens_Only_A_Web_Address()
    {
        var opened = new List<string>();
        Application.AllowOpenUrl = true;
        // Records the launch arguments instead of starting a process, so nothing opens on the
        // machine that runs the test.
        Application.UrlLauncher = start => opened.Add(string.Join(" ", start.ArgumentList));
        try
        {
            var versions = VersionManager.Instance;
            versions.UpdateApp();
            Assert.True(_world.Logged("No AppUrl provided for updating app!"));

            versions.appUrl = "file:///etc/passwd";
            versions.UpdateApp();
            versions.appUrl = "https://example.test/app.apk";
            versions.UpdateApp();

            // Of the three calls, the one without an address and the one with a file address must
            // leave no trace in the list.
            Assert.Equal(["https://example.test/app.apk"], opened);
        }
        finally
        {
            // The switch is static, so it is turned off even when an assertion fails.
            Application.AllowOpenUrl = false;
        }
    }

    /// <summary>
    /// Stands in for an assembly stamped at build time. It answers when asked for
    /// AssemblyMetadataAttribute or one of its base types, and returns an Attribute[] because the
    /// static Attribute.GetCustomAttributes helpers cast the result to that type.
    /// </summary>
    private sealed class StampedAssembly(string value) : Assembly
    {
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
            attributeType.IsAssignableFrom(typeof(AssemblyMetadataAttribute))
                ? new Attribute[] { new AssemblyMetadataAttribute(AppConst.BuildNumberMetadataKey, value) }
                : Array.Empty<Attribute>();
    }
}
