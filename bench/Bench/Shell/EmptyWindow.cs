using System.Diagnostics;
using System.Globalization;
using RL = Raylib_cs.Raylib;

namespace Bench.Shell;

/// <summary>The start-up anchor: a process that opens an empty 1280 × 720 Raylib window and draws one frame.</summary>
internal static class EmptyWindow
{
    public const string Argument = "--empty-window";

    /// <summary>Opens the window, draws and presents one cleared frame, reports the seconds since the process
    /// started, and closes.</summary>
    public static void Run()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "empty");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.EndDrawing();
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame, {seconds:F3} s after the process started"));
        RL.CloseWindow();
    }
}
