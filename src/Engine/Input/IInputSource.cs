namespace Engine;

/// <summary>Supplies the raw input of each frame: the window, or a script of frames in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's input into <paramref name="state"/> (which holds the previous frame's values).</summary>
    void Sample(InputState state);
}
