using System.Text;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>One downloadable content file of a manifest slot: a bundle or a plain file.</summary>
/// <remarks>Main thread only, except that download workers read the name, digest and long name.</remarks>
public sealed class FileMeta
{
    /// <summary>The published name: a bundle name, or the file name of a plain file; unique within its slot.</summary>
    public string name = string.Empty;

    /// <summary>Cache of <see cref="GetLongName"/>.</summary>
    public string? longName;

    /// <summary>The content digest as the server writes it; only compared and concatenated as text.</summary>
    public string md5 = string.Empty;

    /// <summary>Not carried by the manifest text; stays 0.</summary>
    public uint crc;

    /// <summary>Byte offset at which the bundle data starts inside the file.</summary>
    public ulong offset;

    /// <summary>File size in bytes.</summary>
    public uint len;

    /// <summary>True for a plain file that is not a bundle.</summary>
    public bool user;

    /// <summary>A complete copy is present in the slot's folder.</summary>
    public bool loaded;

    /// <summary>The asset paths the bundle holds; the shared empty array when none.</summary>
    public string[] files = Const.string0;

    /// <summary>The key of the slot that holds the file; set when a slot is built from it.</summary>
    internal string? slotKey;

    /// <summary>The file's name on disk and in the download address: the digest followed by the name.</summary>
    /// <remarks>Two threads may fill the cache at once; both store the same text.</remarks>
    public string GetLongName() => longName ??= md5 + name;

    /// <summary>The key of the manifest slot that holds this file.</summary>
    /// <remarks>Read by download workers; the key never changes once the slot is built.</remarks>
    /// <exception cref="InvalidOperationException">The file belongs to no slot.</exception>
    public string GetLanguage() =>
        slotKey ?? throw new InvalidOperationException("the file " + name + " belongs to no manifest slot");

    /// <summary>The local path of the file: the content folder, its slot's key, its long name.</summary>
    public string GetFullPath() => AppConst.ABPath + "/" + GetLanguage() + "/" + GetLongName();

    /// <summary>The file line of the manifest text, without a line end.</summary>
    /// <remarks>Built in <see cref="Const.sb"/>, so that it can be produced while a manifest text grows in <see cref="Const.sb2"/>.</remarks>
    public override string ToString()
    {
        var sb = Const.sb;
        sb.Clear();
        AppendTo(sb);
        return sb.ToString();
    }

    /// <summary>Appends the file line of the manifest text, without a line end.</summary>
    public void AppendTo(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        // An unsigned number is written in plain digits whatever the culture, straight into the builder.
        sb.Append(name).Append('|')
            .Append(md5).Append('|')
            .Append(len).Append('|')
            .Append(user ? '1' : '0').Append('|')
            .Append(loaded ? '1' : '0').Append('|')
            .Append(offset).Append('|');
        for (int i = 0; i < files.Length; i++)
        {
            if (i > 0)
            {
                sb.Append('*');
            }

            sb.Append(files[i]);
        }
    }

    /// <summary>Parses one file line; fields beyond the seventh are ignored.</summary>
    /// <exception cref="ManifestFormatException">Fewer than seven fields, a bad number, or an unsafe name or digest.</exception>
    public static FileMeta ParseString(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return Parse(line);
    }

    /// <summary>Parses one file line from a span over the manifest text; only the kept fields are copied out.</summary>
    /// <exception cref="ManifestFormatException">Fewer than seven fields, a bad number, or an unsafe name or digest.</exception>
    internal static FileMeta Parse(ReadOnlySpan<char> line)
    {
        Span<Range> fields = stackalloc Range[8];
        int count = line.Split(fields, '|');
        if (count < 7)
        {
            throw new ManifestFormatException("file line has fewer than 7 fields: " + line.ToString());
        }

        // Names and digests become local file names (slot folder + md5 + name), so anything that could leave the
        // slot folder is refused here rather than at every later write or delete.
        string name = line[fields[0]].ToString();
        string md5 = line[fields[1]].ToString();
        ManifestNames.Check(name, "file name");
        ManifestNames.Check(md5, "md5");
        var paths = line[fields[6]];
        return new FileMeta
        {
            name = name,
            md5 = md5,
            len = ManifestNumbers.ParseUInt(line[fields[2]]),
            user = line[fields[3]] is "1",
            loaded = line[fields[4]] is "1",
            offset = ManifestNumbers.ParseULong(line[fields[5]]),
            files = paths.Length == 0 ? Const.string0 : ResourceManifest.Fields(paths, '*'),
        };
    }
}
