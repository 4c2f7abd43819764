/*
 * Runs the tracking settings inside a simulated AR world and judges them by the log, the status
 * text and the tracker's state. Each test builds an ARWorld, adds the managers, steps once so the
 * components start, and only then calls StartAR. The log is cleared just before the part under
 * test where the order or number of its lines is compared. Simulated time moves only through Step
 * and Run, so the waiting periods are exact.
 */
using Framework.AR;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>Positional device tracking: the toggle's steps and the recovery from relocalisation.</summary>
public class TrackingPolicyTests
{
    /// <summary>
    /// Each row holds a display name, whether tracking is already on, the requested state, and the
    /// expected log lines joined by commas. A bare number is the rest of a "ToggleDeviceTracking n"
    /// line.
    /// </summary>
    public static TheoryData<string, bool, bool, string> ToggleCases => new()
    {
        // Nothing held yet, AR started: the behaviour is switched off around the initialisation.
        { "first on", false, true, "1,2,3,4,5,6,7,8,Successfully started device tracker" },
        { "first off", false, false, "1,2,3,4,5,6" },
        { "on while on", true, true, "1,6,7" },
        { "off while on", true, false, "1,6,9,Successfully stopped device tracker" },
    };

    [Theory]
    [MemberData(nameof(ToggleCases))]
    public void Toggle_Device_Tracking_Writes_Its_Steps_In_Order(string name, bool heldAndActive, bool enable, string expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var w = new ARWorld(launch: null);
        w.Add<ModelTargetsManager>();
        var settings = w.Add<TrackableSettings>();
        w.Step();
        w.StartAR();
        if (heldAndActive)
        {
            settings.ToggleDeviceTracking(true);
        }

        // Drops the lines written by the start and by the preparing toggle, so only the steps of
        // the call below are compared.
        w.Log.Clear();
        settings.ToggleDeviceTracking(enable);

        // "ToggleDeviceTracking 1" is cut down to "1", while result lines stay whole. "Failed" is
        // among the filters so that a failing step would show up and break the comparison.
        Assert.Equal(expected, string.Join(",", w.Lines("ToggleDeviceTracking ", "Successfully", "Failed").Select(l => l.Replace("ToggleDeviceTracking ", string.Empty, StringComparison.Ordinal))));
        Assert.Equal(enable, settings.IsDeviceTrackingEnabled());
    }

    [Fact]
    public void Without_A_Positional_Tracker_The_Toggle_Fails_With_Its_Error_And_Keeps_The_Flag()
    {
        using var w = new ARWorld(launch: null);
        // Set before StartAR, so that AR starts without a positional tracker.
        ARConfiguration.Instance.HasPositionalTracker = false;
        w.Add<ModelTargetsManager>();
        var settings = w.Add<TrackableSettings>();
        w.Step();
        w.StartAR();

        settings.ToggleDeviceTracking(true);

        Assert.Contains(w.Log.Entries, e => e.Level == Engine.LogLevel.Error && e.Text == "Failed to toggle device tracker state, make sure device tracker is initialized");
        Assert.False(settings.IsDeviceTrackingEnabled());
    }

    [Theory]
    [InlineData(0.9, false)]
    [InlineData(11, true)]
    public void Relocalising_Shows_The_Message_After_One_Second_And_Resets_Ten_Seconds_Later(double seconds, bool lasting)
    {
        using var w = new ARWorld(launch: null);
        var status = w.Add<StatusMessage>();
        w.Add<ModelTargetsManager>();
        w.Add<TrackableSettings2>();
        w.Step();
        w.StartAR();
        var tracker = w.Runtime.Trackers.GetPositionalDeviceTracker()!;
        Assert.True(tracker.IsActive);
        w.Log.Clear();

        // Holds the tracker in relocalisation until it is released below. The run of 0.9 s stays
        // short of the one second after which the message appears.
        w.Runtime.HoldRelocalizing = true;
        w.Run(0.9);
        Assert.Equal(string.Empty, status.Message);
        if (lasting)
        {
            // 0.9 + 0.2 = 1.1 s, just past the first second.
            w.Run(0.2);
            Assert.Equal(TrackableSettings.RelocalizingMessage, status.Message);
            // 1.1 + 9.8 = 10.9 s, still short of the reset at 1 + 10 = 11 s.
            w.Run(9.8);
            Assert.Empty(w.Lines("Successfully stopped device tracker"));
            // 11 − 10.8 = 0.2 s more makes 11.1 s, past the reset, which stops the tracker and
            // starts it again.
            w.Run(seconds - 10.8);
            Assert.Equal(["Successfully stopped device tracker", "Successfully started device tracker"], w.Lines("Successfully"));
        }

        w.Runtime.HoldRelocalizing = false;
        // 12 s is longer than the whole 11 s wait, so a timer left running after the release would
        // add another reset to the count below.
        w.Run(12);

        Assert.Equal(string.Empty, status.Message);
        Assert.Equal(lasting ? 2 : 0, w.Lines("Successfully").Length);
    }

    [Fact]
    public void The_Active_Dataset_Name_Is_The_File_Name_Without_Its_Ending()
    {
        using var w = new ARWorld(launch: null);
        w.Add<ModelTargetsManager>();
        var settings = w.Add<TrackableSettings>();
        w.Step();
        w.StartAR();
        // With no dataset active the name is empty, not null.
        Assert.Equal(string.Empty, settings.GetActiveDatasetName());
        string file = Datasets.Write(w, "sets/model.xml", ("ModelTarget", "Lander"));

        var tracker = w.Runtime.Trackers.GetObjectTracker()!;
        var dataSet = tracker.CreateDataSet();
        Assert.True(dataSet.Load(file));
        tracker.ActivateDataSet(dataSet);

        Assert.Equal("model", settings.GetActiveDatasetName());
    }
}
