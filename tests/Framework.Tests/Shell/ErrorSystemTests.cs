/*
 * Checks how an error code set through the static ErrorSystem reaches the player: while a code is
 * set, the late step shows the mask camera, logs the error and asks the host for its popup. The
 * code and message are shared static state, which a release or Destroy clears. The tests set a
 * code, step the world and count the requests the desktop host recorded, so the counts depend
 * directly on the number of frames stepped.
 */
using Engine;
using Framework.Shell;

namespace Framework.Tests.Shell;

public sealed class ErrorSystemTests
{
    [Fact]
    public void While_A_Code_Is_Set_Every_Late_Step_Asks_The_Host_For_Its_Popup_Which_Opens_Once()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();

        ErrorSystem.Set(ErrorSystemOption.ManifestParseErr, "unexpected end of data");
        world.Host.StepFrames(5);

        // Five frames send five requests, because the check repeats while the code is set; opening
        // the popup only once is left to the host, as the count of one opening below shows.
        Assert.Equal(5, world.Desktop!.Count("error"));
        Assert.All(world.Desktop.Records.Where(r => r.ActionCode == "error"), r => Assert.Equal("{\"actionCode\": \"error\"}", r.Message));
        // The log line is the fixed prefix joined to the text that belongs to the code.
        Assert.Equal(5, world.LogCount("ShowErrorPop" + "Manifest解析失败"));
        Assert.True(world.LogContains("ManifestParseErr", LogLevel.Error));
        Assert.True(world.MaskCamera!.activeSelf);
        Assert.True(world.Desktop.ErrorPopupShown);
        Assert.Equal(1, world.Desktop.ErrorPopupOpenings);
        Assert.Equal("unexpected end of data", ErrorSystem.GetMsg());
    }

    [Fact]
    public void A_Release_Resets_The_Code_So_The_Requests_Stop_And_The_Popup_Closes()
    {
        using var world = new ShellWorld();
        world.StartScene();
        ErrorSystem.Set(ErrorSystemOption.NetWorkErr, "offline");
        world.Host.StepFrames(2);

        world.Precedure.Restart(RestartOption.Clear);
        // The release happens in the first of these three frames, ahead of the error check, so the
        // count stays at the 2 requests sent before the restart.
        world.Host.StepFrames(3);

        Assert.Equal(2, world.Desktop!.Count("error"));
        Assert.False(world.Desktop.ErrorPopupShown);
        Assert.Equal(ErrorSystemOption.None, ErrorSystem.GetCode());
    }

    [Fact]
    public void The_Code_Without_A_Text_Is_Reported_Under_Its_Name()
    {
        using var world = new ShellWorld();
        world.StartScene();

        ErrorSystem.Set(ErrorSystemOption.Unkown, "config.txt holds no JSON object");
        world.Host.Step();

        Assert.Equal(1, world.Desktop!.Count("error"));
        // This code has no display text, so its enum name follows the prefix, spelled as it is
        // declared.
        Assert.Equal(1, world.LogCount("ShowErrorPopUnkown"));
    }

    [Fact]
    public void Without_A_Host_The_Check_Still_Shows_The_Mask_And_Logs()
    {
        // Without an activity there is nobody to send the popup request to, so the mask and the
        // log are the only signs of the error; two frames still log it twice.
        using var world = new ShellWorld(activity: false);
        world.StartScene();

        ErrorSystem.Set(ErrorSystemOption.JobErr, "disk full");
        world.Host.StepFrames(2);

        Assert.True(world.MaskCamera!.activeSelf);
        Assert.Equal(2, world.LogCount("ShowErrorPop下载失败"));
    }

    [Fact]
    public void Reset_And_Destroy_Clear_Both_The_Code_And_The_Message()
    {
        ErrorSystem.Set(ErrorSystemOption.ShowSplashErr, "a");
        // The second Set replaces both the code and the message; nothing is queued and the first
        // error is not kept.
        ErrorSystem.Set(ErrorSystemOption.ShowUpdateAppErr, "b");
        Assert.Equal((ErrorSystemOption.ShowUpdateAppErr, "b"), (ErrorSystem.GetCode(), ErrorSystem.GetMsg()));

        // This test has no world to clean up after it, so Destroy also keeps the static code from
        // leaking into later tests.
        ErrorSystem.Destroy();

        Assert.Equal((ErrorSystemOption.None, (string?)null), (ErrorSystem.GetCode(), ErrorSystem.GetMsg()));
    }
}
