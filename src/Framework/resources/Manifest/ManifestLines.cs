using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The non-empty lines of a manifest text as ranges over the text, cut at "\r\n" and "\n" as
/// <see cref="string.Split(string[], StringSplitOptions)"/> with <see cref="Const.linesep"/> cuts them.</summary>
/// <remarks>One array of ranges instead of a string per line: a reader copies out only the fields it keeps.</remarks>
internal sealed class ManifestLines
{
    private readonly string _text;
    private readonly int[] _ranges;

    public ManifestLines(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        ReadOnlySpan<char> all = text;
        _ranges = new int[2 * (all.Count('\n') + 1)];
        int pos = 0;
        int n = 0;
        while (pos < all.Length)
        {
            int nl = all[pos..].IndexOf('\n');
            int end = nl < 0 ? all.Length : pos + nl;
            int lineEnd = nl >= 0 && end > pos && all[end - 1] == '\r' ? end - 1 : end;
            if (lineEnd > pos)
            {
                _ranges[2 * n] = pos;
                _ranges[(2 * n) + 1] = lineEnd - pos;
                n++;
            }

            pos = end + 1;
        }

        Count = n;
    }

    /// <summary>The number of non-empty lines.</summary>
    public int Count { get; }

    /// <summary>Line <paramref name="index"/> (0-based) as a span over the text.</summary>
    public ReadOnlySpan<char> this[int index] => _text.AsSpan(_ranges[2 * index], _ranges[(2 * index) + 1]);

    /// <summary>Line <paramref name="index"/> as a string of its own.</summary>
    public string Text(int index) => _text.Substring(_ranges[2 * index], _ranges[(2 * index) + 1]);
}
