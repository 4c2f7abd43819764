/*
 * Tests opening a window in two steps: BeginOpen starts it and Finish hands it to the calling
 * thread. The first test starts a host on the pending window's clock and input, builds a scene,
 * then takes the window, attaches the host and runs it to a screenshot. The second drops a pending
 * window without taking it and checks that another can still open and draw.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

/// <summary>A window that opens on a thread of its own while the world is built, and then draws on the thread that
/// takes it.</summary>
public sealed class PendingWindowTests
{
    private const int Width = 160, Height = 120;

    [WindowFact]
    public void A_World_Built_While_The_Window_Opens_Is_Drawn_On_The_Thread_That_Takes_The_Window()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("frame.png");
        using (var pending = RaylibWindow.BeginOpen(new WindowOptions
        {
            Width = Width,
            Height = Height,
            MaxFrames = 3,
            ScreenshotPath = path,
            FixedDelta = 1f / 60f,
            TargetFps = 0,
        }))
        {
            Assert.True(pending.OpensElsewhere, "under an X server the window should open on a thread of its own");
            // The host needs a clock and an input source before the window is taken, so both come
            // from the pending object.
            using var host = FrameHost.Start(new FrameHostOptions { Clock = pending.Clock, Input = pending.Input });
            MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.blue).orthographic = true;
            Unlit(PrimitiveType.Quad, Color.red, Vector3.zero, 1f);

            using var window = pending.Finish();
            window.Attach(host);
            Assert.Equal((Width, Height), (Screen.width, Screen.height));
            Assert.True(window.Run(), "the screenshot was not written");
            Assert.Equal(3, window.FramesDrawn);
            // A pending window can be taken once; a second Finish must throw. On leaving the block
            // the window is disposed first, then the host, then the pending object.
            Assert.Throws<InvalidOperationException>(() => pending.Finish());
        }

        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        AssertPixel(shot, Width / 2, Height / 2, new Color32(255, 0, 0, 255), what: "the quad built while the window opened");
        AssertPixel(shot, 2, 2, new Color32(0, 0, 255, 255), what: "the camera's background");
    }

    [WindowFact]
    public void A_Window_Nobody_Takes_Is_Closed_And_The_Next_One_Opens_And_Draws()
    {
        // Disposed without Finish: a window left open here could get in the way of the capture
        // below.
        RaylibWindow.BeginOpen(new WindowOptions { Width = Width, Height = Height, TargetFps = 0 }).Dispose();

        var shot = Capture(Width, Height, () =>
        {
            MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.green).orthographic = true;
        });

        AssertPixel(shot, Width / 2, Height / 2, new Color32(0, 255, 0, 255), what: "the next window's background");
    }
}
