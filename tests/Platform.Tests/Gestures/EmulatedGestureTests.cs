/*
 * Checks mouse, modifier key and wheel input after EmulatedTouchInput has turned it into fingers
 * for the gesture component. The rig is built with emulation on, so tests script the raw mouse and
 * keys and step the host once per change. They then compare the recorded gestures, mostly through
 * Kinds, which leaves out the repeating down reports.
 */
using Engine;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

/// <summary>The desktop's finger emulation reaches the gesture component as ordinary touches, each gesture once.</summary>
public sealed class EmulatedGestureTests : IDisposable
{
    private readonly GestureRig _rig = new(emulate: true);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The first 10 px move passes the threshold and gives the start, the other two give one
    /// movement event each. The two-finger case ends with a TouchUp for each finger.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.None, new[] { GestureType.DragStart, GestureType.Drag, GestureType.Drag, GestureType.DragEnd, GestureType.TouchUp })]
    [InlineData(KeyCode.LeftShift, new[] { GestureType.SwipeStart2Fingers, GestureType.Swipe2Fingers, GestureType.Swipe2Fingers,
        GestureType.SwipeEnd2Fingers, GestureType.TouchUp2Fingers, GestureType.TouchUp, GestureType.TouchUp })]
    public void A_Mouse_Drag_Is_One_Drag_And_A_Shift_Drag_One_Two_Finger_Swipe(KeyCode modifier, GestureType[] expected)
    {
        // The modifier goes down in the same frame as the button, so the gesture never begins as a
        // one-finger drag.
        if (modifier != KeyCode.None)
        {
            _rig.Raw.Key(modifier);
        }

        _rig.Raw.MoveMouse(300, 300).Press();
        _rig.Step();
        for (int i = 1; i <= 3; i++)
        {
            _rig.Raw.MoveMouse(300, 300 + 10 * i);
            _rig.Step();
        }

        _rig.Raw.Release();
        _rig.Step();
        // The extra frame would expose an event that is reported late or twice, since the whole
        // list is compared.
        _rig.Step();

        Assert.Equal(expected, _rig.Kinds);
    }

    [Fact]
    public void A_Ctrl_Drag_Pinches_Without_A_One_Finger_Drag()
    {
        _rig.Raw.Key(KeyCode.LeftControl).MoveMouse(400, 300).Press();
        _rig.Step();
        // Each 10 px of mouse movement changes the finger distance by 20 px, so all four moves
        // report a pinch.
        for (int i = 1; i <= 4; i++)
        {
            _rig.Raw.MoveMouse(400 + 10 * i, 300);
            _rig.Step();
        }

        _rig.Raw.Release();
        _rig.Step();

        Assert.DoesNotContain(GestureType.DragStart, _rig.Kinds);
        Assert.DoesNotContain(GestureType.SwipeStart2Fingers, _rig.Kinds);
        Assert.DoesNotContain(GestureType.PinchIn, _rig.Kinds);
        Assert.Equal(4, _rig.Kinds.Count(k => k == GestureType.PinchOut)); // the first 20 px step already passes 5 px
        Assert.Equal(1, _rig.Kinds.Count(k => k == GestureType.TouchUp2Fingers));
    }

    [Theory]
    [InlineData(1f, GestureType.PinchOut)]
    [InlineData(-1f, GestureType.PinchIn)]
    public void A_Wheel_Notch_Is_One_Pinch_Step_Spread_Over_Frames(float notch, GestureType pinch)
    {
        _rig.Raw.MoveMouse(400, 300);
        _rig.Raw.Next.Wheel = new Vector2(0, notch);
        // Thirty frames of 0.05 s leave 1.5 s for the emulated fingers to finish the pinch and
        // lift.
        for (int i = 0; i < 30; i++)
        {
            _rig.Step();
        }

        var pinches = _rig.Events.Where(e => e.type is GestureType.PinchIn or GestureType.PinchOut).ToList();
        Assert.NotEmpty(pinches);
        // The number of steps is left open; what counts is that they all go the same way and end
        // in a single two-finger release.
        Assert.All(pinches, p => Assert.Equal(pinch, p.type));
        Assert.DoesNotContain(GestureType.DragStart, _rig.Kinds);
        Assert.Equal(1, _rig.Kinds.Count(k => k == GestureType.TouchUp2Fingers));
    }
}
