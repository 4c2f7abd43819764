using System.Text;

namespace Engine;

/// <summary>An HTTP request run in the background and observed from the main thread as an <see cref="AsyncOperation"/>.</summary>
/// <remarks>
/// Only absolute http and https URLs are sent; anything else ends as the network error "unsupported protocol"
/// without a request. Completion is published through <see cref="MainThread.Post"/>, so callbacks and waiting
/// routines resume on the main thread at a frame boundary. With <see cref="timeout"/> 0 a request that makes no
/// progress for <see cref="InactivityTimeout"/> ends as a network error, while one that keeps receiving is never
/// cut off. Disposing a request that is still running aborts it, so a routine that holds its request in a
/// <c>using</c> aborts it when the routine is stopped. Main thread only, except the progress counters.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    public const string UnsupportedProtocolError = "unsupported protocol";
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";

    private static readonly TimeSpan s_defaultInactivityTimeout = TimeSpan.FromSeconds(30);
    private static readonly HashSet<WebRequest> s_running = new();
    private static int s_world;

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[]? _body;
    private readonly string? _bodyContentType;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestAsyncOperation? _operation;
    private bool _disposed;

    static WebRequest()
    {
        FrameHost.WorldReset += OnWorldReset;
    }

    private WebRequest(string? url, string method, byte[]? body, string? bodyContentType)
    {
        this.url = url ?? string.Empty;
        this.method = method;
        _body = body;
        _bodyContentType = bodyContentType;
    }

    /// <summary>How long a request with <see cref="timeout"/> 0 may go without progress; 30 s unless a test shortens it for its world.</summary>
    public static TimeSpan InactivityTimeout { get; set; } = s_defaultInactivityTimeout;

    public string url { get; }

    public string method { get; }

    /// <summary>Seconds the whole request may take; 0 (the default) applies the inactivity limit instead.</summary>
    public int timeout { get; set; }

    /// <summary>The HTTP status; 0 until a reply arrives, and after a network error.</summary>
    public long responseCode { get; private set; }

    public bool isDone { get; private set; }

    /// <summary>No reply: the connection failed, timed out, was aborted, or the URL was refused.</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>A reply with status 400 or more.</summary>
    public bool isHttpError { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? error { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    public static WebRequest Get(string? url) => new(url, "GET", null, null);

    public static WebRequest Head(string? url) => new(url, "HEAD", null, null);

    /// <summary>Posts raw bytes, with no Content-Type unless the caller sets one.</summary>
    public static WebRequest Post(string? url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, "POST", body, null);
    }

    /// <summary>Posts already encoded form text (<c>a=1&amp;b=2</c>) as UTF-8, as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string? url, string form) =>
        new(url, "POST", Encoding.UTF8.GetBytes(form ?? string.Empty), "application/x-www-form-urlencoded");

    public static WebRequest Post(string? url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, "POST", form.data, form.contentType);
    }

    /// <summary>Sets a header of the request, replacing an earlier value; only before it is sent.</summary>
    /// <exception cref="ArgumentException">The name is empty, or the name or value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            throw new ArgumentException($"\"{name}\" is not a valid header, or its value holds a line break", nameof(name));
        }

        if (_operation != null)
        {
            throw new InvalidOperationException($"the request to {url} was already sent; headers can no longer change");
        }

        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>A header of the reply (names compare case-insensitively), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the request.</summary>
    /// <exception cref="InvalidOperationException">It was already sent.</exception>
    public WebRequestAsyncOperation SendWebRequest()
    {
        MainThread.EnsureMainThread();
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null)
        {
            throw new InvalidOperationException($"the request to {url} was already sent");
        }

        _operation = new WebRequestAsyncOperation(this);
        int world = s_world;
        if (!IsSupported(url))
        {
            EngineLog.Warning($"[WebRequest] {method} \"{url}\" refused: {UnsupportedProtocolError}");
            MainThread.Post(() => Finish(world, TransferResult.Failed(UnsupportedProtocolError)));
            return _operation;
        }

        s_running.Add(this);
        StartTransfer(world);
        return _operation;
    }

    /// <summary>Stops a running request at once: it ends as the network error "Request aborted".</summary>
    public void Abort()
    {
        MainThread.EnsureMainThread();
        if (isDone || _operation == null)
        {
            return;
        }

        CancelTransfer();
        Finish(s_world, TransferResult.Failed(AbortedError));
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
    }

    private static bool IsSupported(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    private void Finish(int world, TransferResult result)
    {
        if (isDone || world != s_world)
        {
            return;
        }

        s_running.Remove(this);
        responseCode = result.StatusCode;
        _responseHeaders = result.Headers;
        error = result.Error;
        isNetworkError = result.NetworkError;
        isHttpError = !result.NetworkError && result.StatusCode >= 400;
        isDone = true;
        downloadHandler.Complete(result.Body);
        if (result.TimedOut)
        {
            EngineLog.Warning($"[WebRequest] {method} {url}: {result.Error}; counted as a network error");
        }

        _operation!.Complete();
    }

    private static void OnWorldReset()
    {
        // Requests of the old world are cut off and never complete into the new one.
        s_world++;
        foreach (var request in s_running.ToArray())
        {
            request.CancelTransfer();
        }

        s_running.Clear();
        InactivityTimeout = s_defaultInactivityTimeout;
    }
}
