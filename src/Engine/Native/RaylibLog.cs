using Raylib_cs;

namespace Engine;

/// <summary>Keeps Raylib's own console chatter (a line per decoded image) down to warnings and errors.</summary>
internal static class RaylibLog
{
    private static int s_done;

    public static void Quiet()
    {
        if (Interlocked.Exchange(ref s_done, 1) == 0)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
