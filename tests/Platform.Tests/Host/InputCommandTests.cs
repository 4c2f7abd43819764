/*
 * Checks the pointer, button, drag, key and wheel verbs of the host commands, from text to
 * gesture. HostCommand.Parse splits a line into verb and arguments, HostTimeline hands out the
 * commands that have come due, and RunExtended applies them to the engine's input. A GestureRig
 * with emulation on then turns that input into gestures as it steps, so commands are run before
 * the step.
 */
using Engine;
using Platform.Gestures;
using Platform.Host;
using Platform.Tests.Gestures;

namespace Platform.Tests.Host;

public sealed class InputCommandTests
{
    /// <summary>
    /// The verb is lower-cased, as DOWN shows, while arguments keep their spelling, as LeftShift
    /// shows. The argument of down and up and the third number of drag are optional.
    /// </summary>
    [Theory]
    [InlineData("pointer 10 20", "pointer", "10|20")]
    [InlineData("DOWN", "down", "")]
    [InlineData("up 1", "up", "1")]
    [InlineData("drag 300.5 40", "drag", "300.5|40")]
    [InlineData("drag 300 40 6", "drag", "300|40|6")]
    [InlineData("key LeftShift down", "key", "LeftShift|down")]
    [InlineData("wheel -2", "wheel", "-2")]
    public void Input_Verbs_Join_The_Host_Verbs(string line, string verb, string args)
    {
        var c = HostCommand.Parse(line);
        Assert.Equal(verb, c.Verb);
        Assert.Equal(args, string.Join('|', c.Args));
        Assert.Contains(verb, HostCommand.Verbs);
        Assert.Contains("send", HostCommand.Verbs);
    }

    /// <summary>
    /// Some rows would pass a plain conversion and still have to be refused: NaN is a valid float,
    /// and 12 could be read as an enum value although it is not a key name.
    /// </summary>
    [Theory]
    [InlineData("pointer 10")]
    [InlineData("pointer ten 20")]
    [InlineData("down 3")]
    [InlineData("drag 1 2 0")]
    [InlineData("drag 1 2 3 4")]
    [InlineData("key Shiftish down")]
    [InlineData("key W")]
    [InlineData("key 12 down")]
    [InlineData("wheel NaN")]
    public void Malformed_Input_Commands_Are_Refused_With_Their_Usage(string line)
    {
        var e = Assert.Throws<FormatException>(() => HostCommand.Parse(line));
        Assert.Contains("usage", e.Message, StringComparison.Ordinal);
        // The same fault inside a timeline must also carry its line number.
        var t = Assert.Throws<FormatException>(() => HostTimeline.Parse("1f " + line));
        Assert.Contains("timeline line 1", t.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second row presses Shift at frame 2, before the pointer moves at frame 3, so the whole
    /// drag happens with Shift held.
    /// </summary>
    [Theory]
    [InlineData("", GestureType.DragStart, GestureType.SwipeStart2Fingers)]
    [InlineData("2f key LeftShift down\n", GestureType.SwipeStart2Fingers, GestureType.DragStart)]
    public void A_Timeline_Drag_Is_Emulated_Like_The_Mouse_One_Drag_Or_With_Shift_A_Two_Finger_Swipe(
        string extra, GestureType expected, GestureType absent)
    {
        using var rig = new GestureRig(emulate: true);
        var timeline = HostTimeline.Parse(extra + """
            3f pointer 300 300
            4f down
            5f drag 300 360 6
            12f up
            """);
        for (int i = 0; i < 20; i++)
        {
            foreach (var c in timeline.TakeDue(Time.unscaledTime, Time.frameCount))
            {
                // True means the verb was handled as input; false, as for pause in the next test,
                // means it was not.
                Assert.True(HostCommand.RunExtended(c));
            }

            rig.Step();
        }

        // Counts the start gesture exactly, so a drag broken into several would fail.
        Assert.Equal(1, rig.Kinds.Count(k => k == expected));
        Assert.DoesNotContain(absent, rig.Kinds);
        Assert.Equal(new Vector2(300, 360), (Vector2)Input.mousePosition);
    }

    [Fact]
    public void A_Timeline_Wheel_Notch_Pinches_And_A_Key_Holds_Until_Released()
    {
        using var rig = new GestureRig(emulate: true);
        HostCommand.RunExtended(HostCommand.Parse("pointer 400 300"));
        HostCommand.RunExtended(HostCommand.Parse("wheel 1"));
        HostCommand.RunExtended(HostCommand.Parse("key W down"));
        // The key is pressed once and not repeated, so twenty steps show that it stays held until
        // the matching up.
        for (int i = 0; i < 20; i++)
        {
            rig.Step();
        }

        Assert.Contains(GestureType.PinchOut, rig.Kinds);
        Assert.True(Input.GetKey(KeyCode.W));
        HostCommand.RunExtended(HostCommand.Parse("key W up"));
        rig.Step();
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.False(HostCommand.RunExtended(HostCommand.Parse("pause")));
    }
}
