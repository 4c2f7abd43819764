using System.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Reads the window's mouse, wheel, keys and typed text once per frame, with y turned to count from the bottom.</summary>
/// <remarks>
/// Touch emulation then adds its fingers to what was read; the window reports no touches of its own, so the
/// fingers of the state are the emulation's alone. Window thread only.
/// </remarks>
internal sealed class RaylibInput : IInputSource
{
    private readonly StringBuilder _text = new();

    /// <summary>The emulated fingers (F2 switches them off), which the window may draw.</summary>
    public TouchEmulation Emulation { get; } = new();

    public void Sample(InputState state)
    {
        SampleRaw(state);
        InjectedInput.Apply(state);
        Emulation.Apply(state);
    }

    private void SampleRaw(InputState state)
    {
        // Raylib's pointer counts window points from the top left; the engine's counts the rendered picture's pixels
        // from the bottom left, and the picture may be rendered at a set resolution and scaled to the window.
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        int pointsWide = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        int pointsHigh = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        float dx = (float)Raylib_cs.Raylib.GetRenderWidth() / pointsWide;
        float dy = (float)Raylib_cs.Raylib.GetRenderHeight() / pointsHigh;
        state.MousePosition = Screen.FromWindowPoint(new Vector2(mouse.X * dx, (pointsHigh - mouse.Y) * dy));
        state.MouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        state.Wheel = new Vector2(wheel.X, wheel.Y);

        state.Keys.Clear();
        foreach (var (key, code) in KeyMap.Pairs)
        {
            if (Raylib_cs.Raylib.IsKeyDown(key))
            {
                state.Keys.Add(code);
            }
        }

        // A key pressed and let go again since the last frame (a quick tap during a long frame) is held for this
        // frame, so it still reads as pressed, and as released in the next.
        for (int pressed = Raylib_cs.Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (KeyMap.ByRaylib.TryGetValue((KeyboardKey)pressed, out var code))
            {
                state.Keys.Add(code);
            }
        }

        _text.Clear();
        if (Pressed(KeyboardKey.Backspace))
        {
            _text.Append('\b');
        }

        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF)
            {
                _text.Append(char.ConvertFromUtf32(c));
            }
        }

        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))
        {
            _text.Append('\n');
        }

        state.Text = _text.ToString();
        state.Fingers.Clear();
    }

    private static bool Pressed(KeyboardKey key) =>
        Raylib_cs.Raylib.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key);
}
