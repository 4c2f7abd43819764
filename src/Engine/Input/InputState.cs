namespace Engine;

/// <summary>The raw input of one frame, filled by an input source before the frame runs.</summary>
public sealed class InputState
{
    /// <summary>Mouse position in pixels from the bottom left of the screen.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Left, right and middle button held.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Wheel movement this frame, in notches (one notch is 0.1 on the scroll axis).</summary>
    public Vector2 Wheel { get; set; }

    public HashSet<KeyCode> Keys { get; } = new();

    /// <summary>Characters typed this frame.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Extra fingers beyond the mouse (emulated or injected), by finger id and position.</summary>
    public Dictionary<int, Vector2> Fingers { get; } = new();

    internal void CopyFrom(InputState other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, 3);
        Wheel = other.Wheel;
        Keys.Clear();
        Keys.UnionWith(other.Keys);
        Text = other.Text;
        Fingers.Clear();
        foreach (var (k, v) in other.Fingers)
        {
            Fingers[k] = v;
        }
    }
}
