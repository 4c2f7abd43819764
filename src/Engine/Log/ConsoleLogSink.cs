/*
 * Prints each entry to standard output, with a level prefix for anything but Info and the stack
 * after errors and exceptions.
 */
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Writes entries to standard output, with rich-text colour tags stripped.</summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string text, string stack)
    {
        string line = StripTags(text);
        // Keeps an entry and its stack together when several threads log.
        lock (_gate)
        {
            Console.Out.WriteLine(level == LogLevel.Info ? line : $"[{level}] {line}");
            if (level is LogLevel.Error or LogLevel.Exception && stack.Length > 0)
            {
                Console.Out.WriteLine(stack);
            }
        }
    }

    public static string StripTags(string text) =>
        text.Contains('<', StringComparison.Ordinal) ? TagPattern().Replace(text, string.Empty) : text;

    /// <summary>
    /// Matches only these lower-case tags: "&lt;color=red&gt;Hi&lt;/color&gt;" becomes "Hi", while
    /// "&lt;br&gt;" stays.
    /// </summary>
    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();
}
