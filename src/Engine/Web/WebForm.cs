/*
 * Collects named fields in order and encodes them as a request body when the data is read. One
 * binary field is enough to turn the whole form, text fields included, into multipart; otherwise
 * it is URL-encoded. The content type and the body are both worked out from the current fields on
 * each read, so read them after the last field is added or they may disagree.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>A form to post: text fields are URL-encoded, and the form switches to multipart once it holds binary data.</summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = new();
    /// <summary>
    /// Fixed for the form's lifetime, because the content type and the body must name the same
    /// boundary however often each is read.
    /// </summary>
    private readonly string _boundary = "QuorvelFormBoundary" + Guid.NewGuid().ToString("N");

    /// <summary>The Content-Type the form's <see cref="data"/> needs.</summary>
    public string contentType => HasBinary
        ? "multipart/form-data; boundary=" + _boundary
        : "application/x-www-form-urlencoded";

    /// <summary>The request headers the form sets: its content type.</summary>
    public IReadOnlyDictionary<string, string> headers => new Dictionary<string, string> { ["Content-Type"] = contentType };

    /// <summary>The encoded body.</summary>
    public byte[] data => HasBinary ? Multipart() : UrlEncoded();

    /// <summary>
    /// Tests for null rather than length, so a binary field with zero bytes still makes the form
    /// multipart.
    /// </summary>
    private bool HasBinary => _fields.Any(f => f.Binary != null);

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _fields.Add(new Field(fieldName, value ?? string.Empty, null, null, null));
    }

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        // Without a file name, a field called "photo" is sent as "photo.dat".
        _fields.Add(new Field(fieldName, null, contents, fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream"));
    }

    /// <summary>
    /// Escaping names and values keeps '&amp;' and '=' inside them from being read as separators:
    /// field "a b" with value "1&amp;2" becomes "a%20b=1%262". Spaces turn into %20, not '+'.
    /// </summary>
    private byte[] UrlEncoded() =>
        Encoding.UTF8.GetBytes(string.Join('&', _fields.Select(f =>
            Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Text ?? string.Empty))));

    private byte[] Multipart()
    {
        using var body = new MemoryStream();
        foreach (var f in _fields)
        {
            var head = new StringBuilder();
            head.Append("--").Append(_boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(Quote(f.Name)).Append('"');
            if (f.Binary != null)
            {
                head.Append("; filename=\"").Append(Quote(f.FileName!)).Append("\"\r\n");
                // The doubled line break ends the part's headers; the content starts right after
                // it.
                head.Append("Content-Type: ").Append(StripLineBreaks(f.MimeType!)).Append("\r\n\r\n");
            }
            else
            {
                head.Append("\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
            }

            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(f.Binary ?? Encoding.UTF8.GetBytes(f.Text ?? string.Empty));
            // This line break belongs to the next boundary, not to the content, so binary data
            // arrives without extra bytes.
            body.Write("\r\n"u8);
        }

        // The two trailing hyphens mark the end of the form; an ordinary boundary line would
        // announce another part.
        body.Write(Encoding.UTF8.GetBytes("--" + _boundary + "--\r\n"));
        return body.ToArray();
    }

    // Names are quoted the way browsers do, so a name cannot end its header line or its quotes early.
    private static string Quote(string name) =>
        name.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    /// <summary>
    /// The MIME type is written unquoted, so a line break in it would start a new header line.
    /// </summary>
    private static string StripLineBreaks(string s) =>
        s.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);

    private sealed record Field(string Name, string? Text, byte[]? Binary, string? FileName, string? MimeType);
}
