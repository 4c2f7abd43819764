/*
 * Checks what the engine reports about its device: language, screen, platform and hardware, along
 * with the clipboard text. These are static values shared by the whole process, so a test relies
 * on FrameHost.Start to bring back the defaults and must undo by hand what it changes outside the
 * engine, such as the UI culture.
 */
using System.Globalization;

namespace Engine.Tests.App;

public sealed class DeviceTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose()
    {
        // The override is static and would otherwise outlive the test that set it.
        Application.SystemLanguageOverride = null;
        _host.Dispose();
    }

    /// <summary>
    /// For Chinese, the script or region chooses between simplified and traditional, and a bare
    /// "zh" stays plain Chinese. The other languages map by language whatever the region, and one
    /// with no entry, such as Swahili, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("tr-TR", SystemLanguage.Turkish)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Culture_Maps_Onto_The_Platform_Language_List(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Application.LanguageOf(new CultureInfo(culture)));
    }

    [Fact]
    public void System_Language_Follows_The_Ui_Culture_Unless_Overridden()
    {
        var previous = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("zh-CN");
            Assert.Equal(SystemLanguage.ChineseSimplified, Application.systemLanguage);
            Application.SystemLanguageOverride = SystemLanguage.Korean;
            Assert.Equal(SystemLanguage.Korean, Application.systemLanguage);
        }
        finally
        {
            // The culture belongs to the running thread, not to the host, so it is put back even
            // when an assertion fails.
            CultureInfo.CurrentUICulture = previous;
        }
    }

    [Fact]
    public void Safe_Area_Counts_From_The_Bottom_Left_And_Defaults_To_The_Whole_Screen()
    {
        Assert.Equal(new Rect(0, 0, 1920, 1080), Screen.safeArea);

        Screen.SetFramebufferSize(1080, 2340);
        Screen.SetSafeAreaInsets(new RectOffset(left: 10, right: 20, top: 90, bottom: 30));

        // The rectangle starts at the left and bottom insets. Its width is 1080 − 10 − 20 = 1050
        // and its height 2340 − 90 − 30 = 2220.
        Assert.Equal(new Rect(10, 30, 1050, 2220), Screen.safeArea);
    }

    [Fact]
    public void Orientation_And_Resolution_Requests_Are_Recorded_And_A_New_World_Restores_Defaults()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        Screen.SetResolution(1280, 720, true);

        Assert.Equal([ScreenOrientation.Portrait], Screen.OrientationRequests);
        Assert.Equal([new ResolutionRequest(1280, 720, true)], Screen.ResolutionRequests);
        // A resolution request takes effect at once as well as being recorded.
        Assert.Equal((1280, 720, true), (Screen.width, Screen.height, Screen.fullScreen));

        SystemInfo.graphicsDeviceName = "GL test";
        Application.isMobilePlatform = true;
        Application.platform = RuntimePlatform.Android;
        // This second host starts while the first is still running, and starting it is what resets
        // the values changed above.
        using var next = FrameHost.Start();

        Assert.Empty(Screen.ResolutionRequests);
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        Assert.Equal("unknown", SystemInfo.graphicsDeviceName);
        Assert.False(Application.isMobilePlatform);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
    }

    /// <summary>
    /// The shader level, image effects and device id are fixed values, while model, processor and
    /// memory differ between machines and are checked just for being present.
    /// </summary>
    [Fact]
    public void Headless_Device_Facts_Come_From_The_Machine()
    {
        Assert.Equal(50, SystemInfo.graphicsShaderLevel);
        Assert.True(SystemInfo.supportsImageEffects);
        Assert.Equal(0, SystemInfo.graphicsDeviceID);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.processorType));
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.Equal("", GUIUtility.systemCopyBuffer);
        GUIUtility.systemCopyBuffer = "copied";
        Assert.Equal("copied", GUIUtility.systemCopyBuffer);
    }
}
