namespace Engine.Raylib;

/// <summary>The window could not open: no display, or no usable GL.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }
}
