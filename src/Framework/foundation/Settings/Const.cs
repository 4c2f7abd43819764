using System.Text;
using Engine;

namespace Framework.Foundation;

/// <summary>Shared constant objects: line separators, scratch builders and the UTF-8 encoding.</summary>
/// <remarks>A writer clears a builder, fills it and takes its text before any other writer runs; writers never nest
/// on the same builder. Main thread only.</remarks>
public static class Const
{
    public static readonly string[] string0 = [];

    /// <summary>Separators for splitting text into lines: CR LF first, then LF.</summary>
    public static readonly string[] linesep = ["\r\n", "\n"];

    public static readonly StringBuilder sb = new();

    public static readonly StringBuilder sb2 = new();

    public static readonly Vector3[] ve3zero = [];

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding UTF8 = new UTF8Encoding(false);
}
