namespace Engine.Raylib;

/// <summary>How the window opens and runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Viewer";

    /// <summary>The frame time every frame gets instead of real time, so runs repeat exactly; null for real time.</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Frames before the window quits by itself; null to run until closed.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Where the last frame is saved as a PNG; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second the loop is held to; 0 to run unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether to open the audio device; without it the engine's voices stay on the null back-end.</summary>
    public bool Audio { get; init; }
}
