/*
 * Drives the gyroscope through scripted key presses and fixed frames of 0.1 s, then compares the
 * resulting attitude. Tap and Hold do the pressing and stepping. A test first taps the toggle key
 * to enter the key mode, then enables the sensor and holds keypad keys. Attitudes are compared by
 * the angle between them, to a set number of decimals, and not by components.
 */
namespace Engine.Tests.Input;

/// <summary>The gyroscope's debug mode, in which the keypad turns the device.</summary>
public sealed class GyroscopeKeyTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    private ScriptedInput In => _host.Input!;

    private static Gyroscope Gyro => Engine.Input.gyro;

    private void Tap(KeyCode key)
    {
        In.Key(key);
        _host.Step(0.1f);
        // The release gets its own frame, so that a later tap of the same key is seen as a new
        // press.
        In.Key(key, false);
        _host.Step(0.1f);
    }

    private void Hold(KeyCode key, int frames)
    {
        In.Key(key);
        for (int i = 0; i < frames; i++)
        {
            _host.Step(0.1f);
        }

        // Only the frames in the loop see the key down, so Hold(key, 5) turns for 0.5 s; the
        // release frame adds no turn.
        In.Key(key, false);
        _host.Step(0.1f);
    }

    [Fact]
    public void The_Toggle_Key_Makes_The_Sensor_Present_And_A_Second_Press_Takes_It_Away()
    {
        // With no sensor present, setting enabled has no effect and it reads back false.
        Gyro.enabled = true;
        Assert.False(Gyro.supported);
        Assert.False(Gyro.enabled);

        Tap(Gyroscope.KeyModeToggle);
        Assert.True(Gyro.supported);
        Gyro.enabled = true;
        Assert.Equal(Quaternion.identity, Gyro.attitude);

        Tap(Gyroscope.KeyModeToggle);
        Assert.False(Gyro.supported);
        Assert.False(Gyro.enabled);
    }

    [Theory]
    [InlineData(KeyCode.Keypad8, 1f, 0f, 0f)]
    [InlineData(KeyCode.Keypad2, -1f, 0f, 0f)]
    [InlineData(KeyCode.Keypad6, 0f, 1f, 0f)]
    [InlineData(KeyCode.Keypad4, 0f, -1f, 0f)]
    [InlineData(KeyCode.Keypad7, 0f, 0f, 1f)]
    [InlineData(KeyCode.Keypad9, 0f, 0f, -1f)]
    public void A_Held_Keypad_Key_Turns_The_Device_About_One_Axis_At_The_Key_Speed(KeyCode key, float x, float y, float z)
    {
        Tap(Gyroscope.KeyModeToggle);
        Gyro.enabled = true;

        // Five frames of 0.1 s: half a second at the key speed.
        Hold(key, 5);

        var expected = Quaternion.AngleAxis(Gyroscope.KeyTurnSpeed * 0.5f, new Vector3(x, y, z));
        Assert.Equal(0f, Quaternion.Angle(expected, Gyro.attitude), 2);
    }

    [Fact]
    public void Turns_Add_Up_In_The_Device_Frame_And_Keypad_5_Sets_It_Upright()
    {
        Tap(Gyroscope.KeyModeToggle);
        Gyro.enabled = true;
        // Ten frames of 0.1 s make one second.
        Hold(KeyCode.Keypad6, 10); // 45 degrees about y
        Hold(KeyCode.Keypad8, 10); // then 45 about the device's own x

        // The later turn stands on the right of the product, which applies it in the device's own
        // frame. The reverse order would turn about the world's x axis and give another attitude.
        var expected = Quaternion.AngleAxis(45f, Vector3.up) * Quaternion.AngleAxis(45f, Vector3.right);
        Assert.Equal(0f, Quaternion.Angle(expected, Gyro.attitude), 2);

        Tap(KeyCode.Keypad5);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, Gyro.attitude), 3);
    }

    [Fact]
    public void Leaving_The_Key_Mode_Keeps_A_Recording_And_Its_Attitude()
    {
        var tilted = Quaternion.Euler(0f, 30f, 0f);
        // A recording of one sample at time 0, so the sensor has a source of its own without the
        // key mode.
        Gyro.Feed([(0f, tilted)]);
        Gyro.enabled = true;
        Tap(Gyroscope.KeyModeToggle);
        Hold(KeyCode.Keypad8, 3);
        Assert.NotEqual(0f, Quaternion.Angle(tilted, Gyro.attitude), 1);

        Tap(Gyroscope.KeyModeToggle);

        // The sensor stays enabled because the recording still supplies it; without one, leaving
        // the key mode switches it off.
        Assert.True(Gyro.enabled);
        Assert.Equal(0f, Quaternion.Angle(tilted, Gyro.attitude), 2);
    }
}
