using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>One file fetched by URL: its cache file name, the time of its download, whether it is complete and its
/// download progress.</summary>
/// <remarks>The download job reads the cache file name and sets the progress on its worker thread; everything else
/// is main-thread only.</remarks>
public sealed class RemoteMeta
{
    /// <summary>The longest cache file name kept whole; longer extensions are cut (a signed address's query).</summary>
    internal const int MaxFileNameLength = 64;

    /// <summary>The longest extension kept when a name is cut; with the 32-digit digest names stay under 64.</summary>
    internal const int MaxCutExtensionLength = 31;

    /// <summary>The form of <see cref="time"/> in the index file: invariant round trip, so a culture change
    /// between runs does not make the stored times unreadable.</summary>
    private const string TimeFormat = "o";

    /// <summary>The URL as requested; the key of the index.</summary>
    public string url;

    /// <summary>The cache file name; null until first computed.</summary>
    public string? filename;

    /// <summary>When the download was requested or last finished, or the time read from the index.</summary>
    public DateTime time;

    /// <summary>The cached file is complete.</summary>
    public bool loaded;

    private volatile float percent;

    public RemoteMeta(string url, DateTime time, bool loaded, float percent)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.time = time;
        this.loaded = loaded;
        this.percent = percent;
    }

    /// <summary>The cache file name: the URL's MD5 as 32 upper-case hex digits, then its extension (from the last
    /// "." after the last "/", query text included).</summary>
    /// <remarks>Both threads that may compute it store the same text.</remarks>
    public string GetFileName() => filename ??= CacheFileName(url);

    public bool IsLoaded() => loaded;

    /// <summary>Stores the download progress (0 to 100); called by the download job on its worker thread.</summary>
    public void SetPercent(float percent)
    {
        this.percent = percent;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "fileName:{0},percent{1}", filename, percent));
    }

    public float GetPercent() => percent;

    /// <summary>The index line: the URL, "|" and the time.</summary>
    /// <remarks>Built in <see cref="Const.sb"/>, so that it can be produced while the index text grows in
    /// <see cref="Const.sb2"/>.</remarks>
    public override string ToString()
    {
        var sb = Const.sb;
        sb.Clear();
        sb.Append(url).Append('|').Append(time.ToString(TimeFormat, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Parses one index line into a complete entry.</summary>
    /// <remarks>The line is split at its last "|", so a URL that contains "|" stays whole.</remarks>
    /// <exception cref="FormatException">The line has no "|", or its time does not parse.</exception>
    public static RemoteMeta ParseString(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        int bar = line.LastIndexOf('|');
        if (bar < 0)
        {
            throw new FormatException("remote index line without a time: " + line);
        }

        var time = DateTime.ParseExact(
            line[(bar + 1)..], TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        if (time.Kind == DateTimeKind.Utc)
        {
            time = time.ToLocalTime();
        }

        return new RemoteMeta(line[..bar], time, loaded: true, percent: 100);
    }

    internal static string CacheFileName(string url)
    {
        string digest = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(url)));
        int slash = url.LastIndexOf('/');
        int dot = url.LastIndexOf('.');
        if (dot <= slash || dot == url.Length - 1)
        {
            return digest;
        }

        string ext = url[dot..];
        if (digest.Length + ext.Length > MaxFileNameLength)
        {
            int query = ext.IndexOf('?', StringComparison.Ordinal);
            if (query >= 0)
            {
                ext = ext[..query];
            }

            if (ext.Length > MaxCutExtensionLength)
            {
                ext = ext[..MaxCutExtensionLength];
            }
        }

        return digest + ext;
    }
}
