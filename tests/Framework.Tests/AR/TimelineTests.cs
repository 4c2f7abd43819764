/*
 * Tests the AR commands of the host, both played from a timeline and parsed singly. A timeline
 * hands out the commands that are due by elapsed seconds or frames, RunExtended carries them out
 * on the simulated runtime, and the effects appear in the Lua call list, the status message and
 * the camera's transform. Bad syntax is rejected on parsing, before anything runs.
 */
using Engine;
using Framework.AR;
using Platform.Host;

namespace Framework.Tests.AR;

/// <summary>AR commands on a timeline reach the callbacks in order, and malformed ones are refused.</summary>
public class TimelineTests
{
    [Fact]
    public void A_Timeline_Finds_And_Loses_A_Target_Relocalises_And_Resumes_In_Order()
    {
        using var w = new ARWorld();
        var manager = w.Add<ModelTargetsManager>();
        var status = w.Add<StatusMessage>();
        w.Add<TrackableSettings2>();
        w.Add<VuforiaDataManager>();
        w.Step();
        w.StartAR();
        manager.LoadDataSetFromStorage(Datasets.Write(w, "sets/room.xml", ("ModelTarget", "Poster")));
        manager.ActivateDataSet("room");
        w.Eval("calls = {}");
        // A number with "f" is a frame count from the start, one without is in seconds. The loop
        // runs 300 steps of 0.05 s, or 15 s, enough to pass the last command at 13.6 s.
        var timeline = HostTimeline.Parse("""
            2f ar-found Poster
            4f ar-lost Poster
            6f ar-relocalize on
            6f ar-videobg
            13 ar-relocalize off
            13.5 ar-pause
            13.6 ar-resume
            """);
        var messages = new List<string>();
        double start = Time.unscaledTime;
        int frame0 = Time.frameCount;
        for (int i = 0; i < 300; i++)
        {
            foreach (var c in timeline.TakeDue(Time.unscaledTime - start, Time.frameCount - frame0))
            {
                Assert.True(HostCommand.RunExtended(c));
            }

            w.Host.Step(0.05f);
            // Adds the message only when it differs from the last one kept, so the list shows the
            // changes: empty, relocalizing, empty again.
            if (messages.Count == 0 || messages[^1] != status.Message)
            {
                messages.Add(status.Message);
            }
        }

        Assert.Equal(0, timeline.Pending);
        // The resume at 13.6 s adds no entry, because TrackableSettings2 does not call the resume
        // global.
        Assert.Equal("found(Poster),lost(Poster),videobg", w.Calls);
        Assert.Equal(["", TrackableSettings.RelocalizingMessage, ""], messages);
        Assert.Single(w.Lines("Successfully stopped device tracker"));
    }

    [Theory]
    [InlineData("ar-found")]
    [InlineData("ar-relocalize maybe")]
    [InlineData("ar-move 1 2")]
    [InlineData("ar-turn a b")]
    [InlineData("ar-pause now")]
    [InlineData("ar-positional on")]
    public void Malformed_AR_Commands_Are_Refused_With_Their_Usage(string line)
    {
        // The error must come from parsing the line, so a bad command is found before its time is
        // due.
        var e = Assert.Throws<FormatException>(() => HostTimeline.Parse("1f " + line));
        Assert.Contains("usage", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_Device_Moves_And_Turns_And_Can_Lose_Its_Positional_Tracker()
    {
        using var w = new ARWorld(launch: null);
        HostCommand.RunExtended(HostCommand.Parse("ar-move 1 1.5 -2"));
        HostCommand.RunExtended(HostCommand.Parse("ar-turn 90 30"));
        HostCommand.RunExtended(HostCommand.Parse("ar-positional off"));

        Assert.Equal(new Vector3(1f, 1.5f, -2f), w.CameraObject.transform.position);
        // The first number of ar-turn is the yaw about y and the second the pitch about x. Angles
        // are compared to three decimals because they are read back from a rotation.
        Assert.Equal(90f, w.CameraObject.transform.eulerAngles.y, 3);
        Assert.Equal(30f, w.CameraObject.transform.eulerAngles.x, 3);
        // Once switched off, the positional tracker cannot be created and the call returns null.
        Assert.Null(w.Runtime.Trackers.InitPositionalDeviceTracker());
    }
}
