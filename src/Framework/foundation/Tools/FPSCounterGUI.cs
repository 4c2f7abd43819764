using Engine;
using Engine.UI;

namespace Framework.Foundation;

/// <summary>Measures the frame rate over intervals of <see cref="f_UpdateInterval"/> real seconds; the result of the
/// last finished interval is in <see cref="f_Fps"/>. It draws nothing.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class FPSCounterGUI : Behaviour
{
    /// <summary>Length of a measuring interval in seconds.</summary>
    public float f_UpdateInterval = 0.5f;

    /// <summary>Start of the current interval, in real seconds since the app started.</summary>
    public float f_LastInterval;

    /// <summary>Frames counted in the current interval.</summary>
    public int i_Frames;

    /// <summary>Frame rate of the last finished interval.</summary>
    public float f_Fps;

    /// <summary>The text style for a frame-rate label (size 25, yellow); made at start, drawn by nothing.</summary>
    public GUIStyle? guiStyle;

    protected override void Start()
    {
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
        guiStyle = new GUIStyle { fontSize = 25, normal = new GUIStyleState { textColor = Color.yellow } };
    }

    protected override void Update()
    {
        i_Frames++;
        if (Time.realtimeSinceStartup > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (Time.realtimeSinceStartup - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = Time.realtimeSinceStartup;
        }
    }
}
