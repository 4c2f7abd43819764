/*
 * Drives DesktopHost through its callbacks and checks the replies, the recorded calls, the popup
 * and compass state, and the messages it sends back. Tests that depend on frames start a
 * FrameHost, attach the desktop host and then step, because popup closing, key chords, timelines
 * and console lines take effect during a step. Outgoing messages are caught by Receiver, a
 * behaviour placed on the objects named in HostNames, whose method names match the message names.
 * The parsing tests need neither a frame host nor an attached desktop host.
 */
using System.Text.Json.Nodes;
using Engine;
using Platform.Host;

namespace Platform.Tests.Host;

public sealed class DesktopHostTests
{
    [Fact]
    public void It_Answers_GetEnvState_And_Canned_Codes_And_Records_Every_Call_As_A_Json_Line()
    {
        using var host = FrameHost.Start();
        using var folder = new TempFolder("desktop-host-");
        string file = folder.Combine("host.jsonl");
        var replies = new Dictionary<string, string> { ["GetToken"] = "t-1" };
        // The desktop host is disposed at the end of this block, before the file is read back, so
        // the file check does not depend on reading a file that is still being written.
        using (var desktop = new DesktopHost(new DesktopHostOptions { Env = "4", Replies = replies, RecordFile = file }))
        {
            // GetEnvState is answered from Env and GetToken from the Replies table. A code found
            // in neither place gets an empty string, not null or an exception.
            Assert.Equal("4", desktop.vessaCallbackReturnString("{\"actionCode\": \"GetEnvState\"}"));
            Assert.Equal("t-1", desktop.vessaCallbackReturnString("{\"actionCode\": \"GetToken\"}"));
            Assert.Equal(string.Empty, desktop.vessaCallbackReturnString("{\"actionCode\": \"Unknown\"}"));
            desktop.vessaCallback("{\"actionCode\": \"Share\", \"url\": \"x\"}");
            // Text that cannot be parsed must not throw; it is still recorded, with an empty
            // action code.
            desktop.vessaCallback("not json");
            desktop.unload();

            // The two empty codes at the end belong to the non-JSON text and to unload, which
            // carries no message.
            Assert.Equal(["GetEnvState", "GetToken", "Unknown", "Share", "", ""], desktop.Records.Select(r => r.ActionCode));
            Assert.Equal(1, desktop.Count("Share"));
            Assert.Equal(1, desktop.Unloads);
        }

        // Parsing line by line requires each call to be one complete JSON object on its own line.
        // Index 0 is the first call and index 5 the unload, so file order is call order.
        var lines = File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(6, lines.Length);
        Assert.Equal("vessaCallbackReturnString", (string)lines[0]["call"]!);
        Assert.Equal("4", (string)lines[0]["reply"]!);
        Assert.Equal("unload", (string)lines[5]["call"]!);
    }

    [Fact]
    public void The_Error_Popup_Opens_Once_Stays_Up_While_The_Request_Repeats_And_Closes_When_It_Stops()
    {
        using var host = FrameHost.Start();
        using var desktop = new DesktopHost();
        desktop.Attach();

        // The request is repeated before each step, so no frame passes without one and the popup
        // stays up.
        for (int i = 0; i < 4; i++)
        {
            desktop.vessaCallback("{\"actionCode\": \"error\"}");
            host.Step();
            Assert.True(desktop.ErrorPopupShown);
        }

        // One step without a fresh request is enough to close the popup.
        host.Step();
        Assert.False(desktop.ErrorPopupShown);
        // Openings count changes from closed to open, not requests: four requests here give one
        // opening.
        Assert.Equal(1, desktop.ErrorPopupOpenings);
        Assert.Equal(4, desktop.Count("error"));
    }

    [Fact]
    public void The_Popups_Quit_Button_Sends_The_Hosts_Quit_Message()
    {
        using var host = FrameHost.Start();
        using var desktop = new DesktopHost();
        desktop.Attach();
        // Messages find their target by object name, so the receiver has to sit on an object with
        // the bridge's name.
        var bridge = new GameObject(HostNames.BridgeObject).AddComponent<Receiver>();
        desktop.vessaCallback("{\"actionCode\": \"error\"}");

        desktop.PressPopupQuit();
        host.Step();

        // A request followed by one step normally leaves the popup up, as the repeat test shows,
        // so its absence here comes from the button press.
        Assert.False(desktop.ErrorPopupShown);
        Assert.Equal(["CommonNativeCallQx5 {\"actionCode\":\"QuitApp\"}"], bridge.Calls.Calls);
    }

    /// <summary>
    /// The radius arrives as a JSON string, not a number, and has to be parsed into a float.
    /// </summary>
    [Theory]
    [InlineData("{\"actionCode\":\"SyncCompassRadius\",\"actionMessage\":{\"radius\":\"271.4032\",\"isUp\":false}}", 271.4032f)]
    [InlineData("{\"actionCode\":\"SyncCompassRadius\",\"actionMessage\":{\"radius\":\"0\",\"isUp\":false}}", 0f)]
    public void SyncCompassRadius_Turns_The_Needle(string message, float degrees)
    {
        // No frame host is started and nothing is stepped: the needle value is set within the
        // callback itself.
        using var desktop = new DesktopHost();

        desktop.vessaCallback(message);

        Assert.Equal(degrees, desktop.CompassDegrees);
    }

    [Fact]
    public void Key_Chords_Send_The_Hosts_Messages_By_Method_Name()
    {
        using var host = FrameHost.Start();
        using var desktop = new DesktopHost(new DesktopHostOptions { SceneKey = "9" });
        desktop.Attach();
        var bridge = new GameObject(HostNames.BridgeObject).AddComponent<Receiver>();
        var root = new GameObject(HostNames.RootObject).AddComponent<Receiver>();

        // Each key goes down with Control for one step and both are released for another, so the
        // next chord starts from a clean key state.
        foreach (var key in new[] { KeyCode.Q, KeyCode.S, KeyCode.F, KeyCode.R, KeyCode.P })
        {
            host.Input!.Key(KeyCode.LeftControl).Key(key);
            host.Step();
            host.Input.Key(key, false).Key(KeyCode.LeftControl, false);
            host.Step();
        }

        // Q goes down without Control this time. The bridge list below still holds a single
        // QuitApp, so the bare key sends nothing.
        host.Input!.Key(KeyCode.Q);
        host.StepFrames(2);

        Assert.Equal(
            ["CommonNativeCallQx5 {\"actionCode\":\"QuitApp\"}", "CommonNativeCallQx5Launch {\"actionCode\":\"StartupCompleted\"}",
             "CommonNativeCallQx5Launch {\"actionCode\":\"FirstOpenPlanetAnim\"}"],
            bridge.Calls.Calls);
        // The text after the method name is the SceneKey from the options.
        Assert.Equal(["ReEnter 9"], root.Calls.Calls);
    }

    [Fact]
    public void A_Timeline_Fires_Its_Commands_At_Their_Seconds_And_Frames()
    {
        using var host = FrameHost.Start();
        using var desktop = new DesktopHost();
        desktop.Attach();
        var root = new GameObject(HostNames.RootObject).AddComponent<Receiver>();
        // A leading field ending in f is a frame number, otherwise it is seconds; the # line is
        // skipped. Words after the method name stay together as one text, and reenter is a shorter
        // way to send the same message.
        desktop.UseTimeline(HostTimeline.Parse("""
            # unattended run
            10f  send Boot ReEnter first
            0.5  send Boot ReEnter two words
            0.5  reenter third
            1.0  pause
            """));

        // Nine frames are too early for the 10f command and eleven are enough. The commands at 0.5
        // seconds have not run by then either.
        host.StepFrames(9);
        Assert.Empty(root.Calls.Calls);
        host.StepFrames(2);
        Assert.Equal(["ReEnter first"], root.Calls.Calls);

        // Two commands share the time 0.5 and run in the order they were written.
        host.StepSeconds(0.4f);
        Assert.Equal(["ReEnter first", "ReEnter two words", "ReEnter third"], root.Calls.Calls);
        host.StepSeconds(0.6f);
        Assert.True(PlayerLoop.IsPaused);
    }

    [Fact]
    public void Console_Lines_Run_In_The_Next_Frame_And_Bad_Lines_Are_Reported()
    {
        using var host = FrameHost.Start();
        using var desktop = new DesktopHost();
        desktop.Attach();
        var root = new GameObject(HostNames.RootObject).AddComponent<Receiver>();

        desktop.StartConsole(new StringReader("send Boot ReEnter 5\nfly away\n"));
        // Waits for both outcomes, the delivered message and the reported bad line, since stopping
        // at the first could check the panel too soon.
        Assert.True(host.RunUntil(() => root.Calls.Calls.Count > 0 && desktop.Panel.Any(l => l.Contains("fly", StringComparison.Ordinal)), 2000));

        Assert.Equal(["ReEnter 5"], root.Calls.Calls);
        Assert.Contains(desktop.Panel, l => l.StartsWith("unknown host command 'fly'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are a line with no verb, a send with an object but no method, and an unknown verb.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("send Boot")]
    [InlineData("launch now")]
    public void Malformed_Commands_Are_Refused(string line)
    {
        Assert.Throws<FormatException>(() => HostCommand.Parse(line));
    }

    /// <summary>
    /// The rows are a time that is not a number, a negative time, and a time with no command after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("soon quitapp")]
    [InlineData("-1 quitapp")]
    [InlineData("2.0")]
    public void Malformed_Timeline_Lines_Name_Their_Line(string line)
    {
        var e = Assert.Throws<FormatException>(() => HostTimeline.Parse("# first\n" + line));
        Assert.StartsWith("timeline line 2:", e.Message);
    }

    [Fact]
    public void Without_An_Activity_The_Seam_Returns_Null_And_A_New_World_Forgets_The_Host()
    {
        using (FrameHost.Start())
        {
            // This desktop host is not disposed, so the null checked below comes from the change
            // of frame host and not from its own clean-up.
            var desktop = new DesktopHost();
            desktop.Attach();
            Assert.Same(desktop, AndroidUtil.Current());
        }

        using var host = FrameHost.Start();
        Assert.Null(AndroidUtil.Current());
    }

    [Fact]
    public void The_Overlay_Shows_The_Popup_The_ReEnter_Offer_And_The_Needle_As_The_Host_Sees_Them()
    {
        using var host = FrameHost.Start();
        using var desktop = new DesktopHost();
        desktop.Attach();
        var overlay = HostOverlay.Create(desktop).transform;
        // Looks a part up by name under the overlay; a missing or renamed part fails the test at
        // this dereference.
        GameObject Part(string name) => overlay.Find(name)!.gameObject;

        desktop.vessaCallback("{\"actionCode\": \"error\"}");
        host.Step();
        Assert.Equal((true, false, false), (Part("ErrorPopup").activeSelf, Part("ReEnterOverlay").activeSelf, Part("Compass").activeSelf));

        // Steps once without a new error request so the popup can close before unload brings up
        // the re-enter offer.
        host.Step();
        desktop.unload();
        desktop.vessaCallback("{\"actionCode\":\"SyncCompassRadius\",\"actionMessage\":{\"radius\":\"90\",\"isUp\":false}}");
        host.Step();
        Assert.Equal((false, true, true), (Part("ErrorPopup").activeSelf, Part("ReEnterOverlay").activeSelf, Part("Compass").activeSelf));
        // A reading of 90 shows as a z angle of 270, which is 360 - 90: the needle turns against
        // the sign of z. The comparison is to three decimals.
        Assert.Equal(270f, Part("Compass").transform.localEulerAngles.z, 3);
    }

    /// <summary>Records the host messages that reach its object.</summary>
    private sealed class Receiver : Behaviour
    {
        public CallRecorder Calls { get; } = new();

        /// <summary>
        /// The method name is the message's address, so renaming it would stop the message
        /// arriving. The prefix written to the log shows which method was reached.
        /// </summary>
        public void CommonNativeCallQx5(string text) => Calls.Add("CommonNativeCallQx5 " + text);

        public void CommonNativeCallQx5Launch(string text) => Calls.Add("CommonNativeCallQx5Launch " + text);

        public void ReEnter(string text) => Calls.Add("ReEnter " + text);
    }

    /// <summary>
    /// With a repeated member the last one wins, so Share followed by error reads as error. A
    /// missing member, non-JSON text and empty text give an empty code instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"actionCode\": \"GetEnvState\"}", "GetEnvState")]
    [InlineData("{\"actionCode\": \"Share\", \"actionCode\": \"error\"}", "error")]
    [InlineData("{\"other\": 1}", "")]
    [InlineData("not json", "")]
    [InlineData("", "")]
    public void The_Action_Code_Is_Read_With_The_Last_Of_Repeated_Members(string message, string code)
    {
        Assert.Equal(code, DesktopHost.ActionCode(message));
    }
}
