namespace Engine;

/// <summary>Input set by code: tests and unattended runs set the next frame's state, then step.</summary>
/// <remarks>Injected input (<see cref="InjectedInput"/>) is laid over it, as over a window's raw input.</remarks>
public sealed class ScriptedInput : IInputSource
{
    public InputState Next { get; } = new();

    /// <summary>Wheel and text last one frame; everything else holds until changed.</summary>
    public void Sample(InputState state)
    {
        state.CopyFrom(Next);
        Next.Wheel = Vector2.zero;
        Next.Text = string.Empty;
        InjectedInput.Apply(state);
    }

    public ScriptedInput MoveMouse(float x, float y)
    {
        Next.MousePosition = new Vector2(x, y);
        return this;
    }

    public ScriptedInput Press(int button = 0, bool down = true)
    {
        Next.MouseButtons[button] = down;
        return this;
    }

    public ScriptedInput Release(int button = 0) => Press(button, false);

    public ScriptedInput Key(KeyCode key, bool down = true)
    {
        if (down)
        {
            Next.Keys.Add(key);
        }
        else
        {
            Next.Keys.Remove(key);
        }

        return this;
    }
}
