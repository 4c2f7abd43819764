using System.Globalization;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManifest
{
    /// <summary>The manifest text: header, splash line, then the slots in ascending key order; every line ends with "\n".</summary>
    public override string ToString() => Write(withNames: false);

    /// <summary>The readable dump with names in the dependency lines; it cannot be read back.</summary>
    public string ToStringWithName() => Write(withNames: true);

    private string Write(bool withNames)
    {
        var sb = Const.sb2;
        sb.Clear();
        sb.Append(FILE_HEADER).Append('|').Append(FILE_FORMAT_VERSION).Append('|')
            .Append(version.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(maxFileSize.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (ContainsABName(AppConst.SplashABName))
        {
            GetFileMeta(AppConst.SplashABName).AppendTo(sb);
            sb.Append('\n');
        }

        var keys = slots.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (withNames)
            {
                slots[key].ToStringWithName(sb);
            }
            else
            {
                slots[key].ToString(sb);
            }
        }

        return sb.ToString();
    }

    /// <summary>Reads a manifest text; nothing partial is built.</summary>
    /// <exception cref="ManifestFormatException">The text is malformed: a bad header, a bad count, size or index, a short
    /// line, a truncated slot, an unsafe key, name or digest, or a key met twice.</exception>
    public static ResourceManifest ParseString(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var lines = new ManifestLines(content);
        if (lines.Count == 0)
        {
            throw new ManifestFormatException("Not a valid manifest file");
        }

        var header = lines.Text(0).Split('|');
        if (header[0] != FILE_HEADER)
        {
            throw new ManifestFormatException("Not a valid manifest file");
        }

        if (header.Length < 2 || header[1] != FILE_FORMAT_VERSION)
        {
            throw new ManifestFormatException(
                "Unexpected manifest version, got: " + (header.Length < 2 ? string.Empty : header[1]) + ", expect " + FILE_FORMAT_VERSION);
        }

        if (header.Length < 4)
        {
            throw new ManifestFormatException("manifest header has fewer than 4 fields");
        }

        long version = ManifestNumbers.ParseLong(header[2]);
        long maxFileSize = ManifestNumbers.ParseLong(header[3]);
        Logger.Info("ResourceManifest version: {0}", version);
        if (lines.Count < 2)
        {
            throw new ManifestFormatException("manifest has no slot");
        }

        int cursor = lines[1].StartsWith(AppConst.SplashABName, StringComparison.Ordinal) ? 2 : 1;
        var parsed = new Dictionary<string, AssetManifestSlot>();
        try
        {
            while (ReadSlot(lines, ref cursor) is { } slot)
            {
                parsed.Add(slot.lang, slot);
            }
        }
        catch (ManifestFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException)
        {
            throw new ManifestFormatException("malformed manifest: " + e.Message, e);
        }

        return new ResourceManifest(version, maxFileSize, parsed);
    }

    /// <summary>Reads one slot at <paramref name="cursor"/> and moves the cursor behind it; null at the end of the lines.</summary>
    /// <exception cref="ManifestFormatException">The slot is malformed or ends early.</exception>
    internal static AssetManifestSlot? ReadSlot(ManifestLines lines, ref int cursor)
    {
        if (cursor >= lines.Count)
        {
            return null;
        }

        string key = lines.Text(cursor);
        ManifestNames.CheckKey(key);
        int n = Count(lines, cursor + 1);
        cursor += 2;
        var metas = new List<FileMeta>(n);
        for (int i = 0; i < n; i++)
        {
            metas.Add(FileMeta.Parse(Line(lines, cursor++)));
        }

        int d = Count(lines, cursor++);
        var depends = new Dictionary<string, string[]>(d);
        for (int i = 0; i < d; i++)
        {
            var owner = Pair(Line(lines, cursor++), out var listed);
            var names = new string[listed.Count('*') + 1];
            int k = 0;
            foreach (var part in listed.Split('*'))
            {
                names[k++] = NameAt(metas, listed[part]);
            }

            depends.Add(NameAt(metas, owner), names);
        }

        int a = Count(lines, cursor++);
        var atlases = new Dictionary<string, string[]>(a);
        for (int i = 0; i < a; i++)
        {
            var atlasName = Pair(Line(lines, cursor++), out var sprites);
            atlases.Add(atlasName.ToString(), Fields(sprites, '*'));
        }

        return new AssetManifestSlot(key, metas, depends, atlases);
    }

    /// <summary>The texts between the <paramref name="separator"/>s of <paramref name="text"/>, empty ones kept.</summary>
    internal static string[] Fields(ReadOnlySpan<char> text, char separator)
    {
        var fields = new string[text.Count(separator) + 1];
        int k = 0;
        foreach (var part in text.Split(separator))
        {
            fields[k++] = text[part].ToString();
        }

        return fields;
    }

    /// <summary>A "left:right" line: returns the text before the first ':' and gives the text up to the next one in
    /// <paramref name="right"/> (any further fields are ignored).</summary>
    private static ReadOnlySpan<char> Pair(ReadOnlySpan<char> line, out ReadOnlySpan<char> right)
    {
        int colon = line.IndexOf(':');
        if (colon < 0)
        {
            throw new ManifestFormatException("malformed manifest: no ':' in the line '" + line.ToString() + "'");
        }

        right = line[(colon + 1)..];
        int next = right.IndexOf(':');
        if (next >= 0)
        {
            right = right[..next];
        }

        return line[..colon];
    }

    /// <summary>Reads one index slot (look-up name "=" path lines) at <paramref name="cursor"/>; null at the end.</summary>
    public static ResourceManifestSlot? ReadIndexSlot(string[] lines, ref int cursor)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (cursor >= lines.Length)
        {
            return null;
        }

        string key = Line(lines, cursor);
        int n = Count(lines, cursor + 1);
        cursor += 2;
        var name2path = new Dictionary<string, string>(n);
        for (int i = 0; i < n; i++)
        {
            var parts = Line(lines, cursor++).Split('=');
            if (parts.Length < 2)
            {
                continue;
            }

            Logger.Assert(parts[0] == parts[0].ToLowerInvariant(), string.Empty);
            name2path[parts[0]] = parts[1];
        }

        int a = Count(lines, cursor++);
        var atlas = new Dictionary<string, string>();
        for (int i = 0; i < a; i++)
        {
            var parts = Line(lines, cursor++).Split(':');
            foreach (var sprite in parts[1].Split('*'))
            {
                atlas.Add(sprite, parts[0]);
            }
        }

        return new ResourceManifestSlot(key, atlas, name2path);
    }

    /// <summary>Writes the size listing of every slot to <paramref name="path"/>, replacing the file.</summary>
    public void SaveCsv(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        using var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
        foreach (var slot in slots.Values)
        {
            slot.SaveCsv(stream);
        }

        stream.Flush();
    }

    private static string Line(string[] lines, int index) =>
        index < lines.Length ? lines[index] : throw new ManifestFormatException("manifest ends inside a slot");

    private static ReadOnlySpan<char> Line(ManifestLines lines, int index) =>
        index < lines.Count ? lines[index] : throw new ManifestFormatException("manifest ends inside a slot");

    /// <summary>The count on line <paramref name="index"/>: it must not exceed the lines that follow it, so nothing
    /// is sized by a number the text cannot hold.</summary>
    private static int Count(string[] lines, int index) => CheckCount(ManifestNumbers.ParseInt(Line(lines, index)), index, lines.Length);

    private static int Count(ManifestLines lines, int index) => CheckCount(ManifestNumbers.ParseInt(Line(lines, index)), index, lines.Count);

    private static int CheckCount(int n, int index, int lineCount)
    {
        if (n < 0)
        {
            throw new ManifestFormatException("negative count in manifest: " + n.ToString(CultureInfo.InvariantCulture));
        }

        int left = lineCount - index - 1;
        return n <= left
            ? n
            : throw new ManifestFormatException("count " + n.ToString(CultureInfo.InvariantCulture) + " on line "
                + (index + 1).ToString(CultureInfo.InvariantCulture) + " exceeds the " + left.ToString(CultureInfo.InvariantCulture)
                + " lines that follow it");
    }

    private static string NameAt(List<FileMeta> metas, ReadOnlySpan<char> indexText)
    {
        int index = ManifestNumbers.ParseInt(indexText);
        if (index < 0 || index >= metas.Count)
        {
            throw new ManifestFormatException("file index out of range in manifest: " + indexText.ToString());
        }

        return metas[index].name;
    }
}
