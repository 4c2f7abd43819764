using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib.UI;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Bench.UI;

/// <summary>Goal: the UI draws its page in at most 1.2x the time Raylib takes to draw the same directly. The page is
/// 2,000 images and 500 texts, every text visible; Raylib draws the same rectangles and the same texts (the setup
/// checks both sides draw the same number of glyphs). Needs a display (run under xvfb-run -a).</summary>
public class UIDrawBench
{
    private readonly List<(Raylib_cs.Rectangle Rect, Raylib_cs.Color Colour)> _rects = new();
    private readonly List<(string Text, System.Numerics.Vector2 At)> _texts = new();
    private FrameHost _host = null!;
    private UICanvasDrawer _drawer = null!;
    private Raylib_cs.Font _font;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "UI draw bench");
        _host = FrameHost.Start();
        Screen.SetFramebufferSize(1280, 720);
        var page = UIPage.Build(UIPage.SystemFont());
        _host.StepFrames(3, 1f / 60f);
        _drawer = new UICanvasDrawer();
        _font = RL.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 10, null, 0);

        // The same rectangles and texts, in Raylib's top-left screen coordinates.
        var corners = new Vector3[4];
        foreach (var image in page.Grid.GetComponentsInChildren<Image>())
        {
            image.rectTransform.GetWorldCorners(corners);
            Color32 c = image.color;
            _rects.Add((new Raylib_cs.Rectangle(corners[1].x, 720 - corners[1].y, corners[2].x - corners[1].x, corners[1].y - corners[0].y),
                new Raylib_cs.Color(c.r, c.g, c.b, c.a)));
        }

        int uiGlyphs = 0, raylibGlyphs = 0;
        foreach (var text in page.Texts)
        {
            text.rectTransform.GetWorldCorners(corners);
            _texts.Add((text.text, new System.Numerics.Vector2(corners[1].x, 720 - corners[1].y)));
            uiGlyphs += text.lastLayout?.Quads.Count ?? 0;

            // Raylib draws a quad for every character but spaces and tabs.
            raylibGlyphs += text.text.Count(ch => ch is not (' ' or '\t'));
        }

        Console.WriteLine($"// glyphs drawn: UI {uiGlyphs:N0}, Raylib {raylibGlyphs:N0}");
        if (uiGlyphs != raylibGlyphs)
        {
            throw new InvalidOperationException($"the UI draws {uiGlyphs} glyphs and Raylib {raylibGlyphs}: texts are cut off");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _drawer.Dispose();
        RL.UnloadFont(_font);
        RL.CloseWindow();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var (rect, colour) in _rects)
        {
            RL.DrawRectangleRec(rect, colour);
        }

        foreach (var (text, at) in _texts)
        {
            RL.DrawTextEx(_font, text, at, 10, 0, Raylib_cs.Color.White);
        }

        RL.EndDrawing();
    }

    [Benchmark]
    public void ThroughTheUI()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _drawer.DrawOverlayCanvases(1280, 720);
        RL.EndDrawing();
    }
}
