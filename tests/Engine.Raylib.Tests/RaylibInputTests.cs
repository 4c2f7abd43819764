namespace Engine.Raylib.Tests;

public sealed class RaylibInputTests
{
    [WindowFact]
    public void The_Mouse_Position_Counts_From_The_Bottom_Left()
    {
        var seen = new List<Vector3>();
        WindowShot.Capture(320, 240, () =>
        {
            new GameObject("probe").AddComponent<MouseProbe>().Seen = seen;
        });

        Assert.NotEmpty(seen);
        Assert.Equal(new Vector3(40f, 210f, 0f), seen[^1]);
    }

    [WindowFact]
    public void An_Open_Window_Copies_Through_The_System_Clipboard_And_Hands_It_Back_When_Closed()
    {
        string? seen = null;
        IClipboard? during = null;
        WindowShot.Capture(64, 64, () =>
        {
            during = GUIUtility.ClipboardBackend;
            GUIUtility.systemCopyBuffer = "from the window";
            seen = GUIUtility.systemCopyBuffer;
        });

        Assert.NotNull(during);
        Assert.IsNotType<HeadlessClipboard>(during);
        Assert.Equal("from the window", seen);
        Assert.Same(HeadlessClipboard.Instance, GUIUtility.ClipboardBackend);
    }

    private sealed class MouseProbe : Behaviour
    {
        public List<Vector3>? Seen { get; set; }

        protected override void Update()
        {
            Seen?.Add(Input.mousePosition);

            // Moves the pointer for the next frame's sample, in Raylib's own coordinates, which start at the top left.
            Raylib_cs.Raylib.SetMousePosition(40, 30);
        }
    }
}
