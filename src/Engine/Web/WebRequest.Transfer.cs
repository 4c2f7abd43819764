/*
 * Runs one web request on a background task and hands its outcome to the main thread.
 * StartTransfer builds the message, sets up two cancellation sources and starts the task;
 * TransferAsync sends, reads the body and turns the failures it expects into a result; Finish then
 * receives that result through MainThread.Post. Progress counters are shared between threads
 * through Interlocked, while the cancellation sources are used under a lock until the transfer
 * ends.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Engine;

public sealed partial class WebRequest
{
    /// <summary>
    /// Guards _transferEnded and the use of both cancellation sources, so that neither is cancelled
    /// or rescheduled after being disposed.
    /// </summary>
    private readonly object _gate = new();
    private CancellationTokenSource? _abort;
    private CancellationTokenSource? _deadline;
    private bool _transferEnded;
    private long _received;
    /// <summary>
    /// -1 means the reply's length is not known, which downloadProgress shows as 0.
    /// </summary>
    private long _expected = -1;
    private long _sent;

    /// <summary>Bytes of the body received so far. Any thread.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>0 to 1; 1 once done; 0 while the reply's length is unknown. Any thread.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }

            long expected = Interlocked.Read(ref _expected);
            // With 16384 of 65536 bytes received this gives 0.25. The test for a positive length
            // also avoids dividing by zero on an empty reply.
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>0 to 1 over the request body; 1 when there is none and once done. Any thread.</summary>
    public float uploadProgress =>
        isDone || _body == null || _body.Length == 0
            ? 1f
            : Math.Clamp((float)Interlocked.Read(ref _sent) / _body.Length, 0f, 1f);

    private bool UsesInactivityLimit => timeout <= 0;

    private void StartTransfer(int world)
    {
        // The message is built now, so headers set after sending cannot reach this request.
        var message = BuildMessage();
        _abort = new CancellationTokenSource();
        // A positive timeout is a fixed deadline for the whole transfer: 30 ends it after 30
        // seconds even while data flows. Otherwise the deadline starts at the inactivity limit and
        // Progressed keeps pushing it back.
        _deadline = new CancellationTokenSource(UsesInactivityLimit ? InactivityTimeout : TimeSpan.FromSeconds(timeout));
        // Only selects the wording of the time-out error; the deadline source does the timing.
        TimeSpan limit = UsesInactivityLimit ? InactivityTimeout : Timeout.InfiniteTimeSpan;
        // Either source stops the transfer through this token, yet they stay separate so
        // TransferAsync can tell a time-out from an abort.
        var token = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, _deadline.Token);
        _ = Task.Run(async () =>
        {
            TransferResult result;
            try
            {
                result = await TransferAsync(message, token.Token, limit).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever the handler throws, the request must still finish, or its routine would wait forever.
                result = TransferResult.Failed($"{e.GetType().Name}: {e.Message}");
            }
            finally
            {
                message.Dispose();
                lock (_gate)
                {
                    // Set under the same lock as the disposals, so a late abort or progress report
                    // sees the flag and leaves the disposed sources alone.
                    _transferEnded = true;
                    token.Dispose();
                    _abort.Dispose();
                    _deadline.Dispose();
                }
            }

            // Posted after the cleanup, so Finish runs when the message and the cancellation
            // sources are already released. The world number is passed on as it was at the start.
            MainThread.Post(() => Finish(world, result));
        });
    }

    /// <summary>
    /// Does nothing before the transfer starts or after it ends. Otherwise it only requests
    /// cancellation; the result still arrives through Finish.
    /// </summary>
    private void CancelTransfer()
    {
        lock (_gate)
        {
            if (!_transferEnded)
            {
                _abort?.Cancel();
            }
        }
    }

    /// <summary>
    /// Runs on the caller's thread before the task exists, so an exception here, such as for a
    /// malformed URL, reaches the caller instead of becoming a failed result.
    /// </summary>
    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (_body != null)
        {
            message.Content = new UploadContent(_body, n =>
            {
                Interlocked.Add(ref _sent, n);
                Progressed();
            });
            if (_bodyContentType != null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
            }
        }

        foreach (var (name, value) in _requestHeaders)
        {
            // .NET keeps content headers on the content object and refuses them on the message, so
            // these are sorted by prefix.
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content == null)
                {
                    EngineLog.Warning($"[WebRequest] {method} {url}: header {name} dropped, the request has no body");
                    continue;
                }

                // Removing first makes the caller's header replace one already there: an explicit
                // Content-Type wins over _bodyContentType instead of being added beside it.
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                {
                    EngineLog.Warning($"[WebRequest] {method} {url}: header {name} rejected");
                }
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                EngineLog.Warning($"[WebRequest] {method} {url}: header {name} rejected");
            }
        }

        return message;
    }

    /// <summary>
    /// Returns a result for cancellation, HTTP and I/O failures, keeping the bytes that arrived
    /// before them. Other exceptions go to the catch in StartTransfer, where the partial body is
    /// lost.
    /// </summary>
    private async Task<TransferResult> TransferAsync(HttpRequestMessage message, CancellationToken token, TimeSpan inactivity)
    {
        using var body = new MemoryStream();
        try
        {
            using var response = await WebClient.Shared
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            Progressed();
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expected, length ?? -1);
            await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    body.Write(buffer, 0, n);
                    Interlocked.Add(ref _received, n);
                    Progressed();
                }
            }

            int code = (int)response.StatusCode;
            // A status of 400 or above sets an error but not the network-error flag, and its code,
            // headers and body are kept.
            string? error = code >= 400 ? StatusLine(response) : null;
            return new TransferResult(code, CollectHeaders(response), body.ToArray(), error, false);
        }
        catch (OperationCanceledException) when (_deadline!.IsCancellationRequested && !_abort!.IsCancellationRequested)
        {
            // Reached only when the deadline fired and no abort was requested; if both happened,
            // the request counts as aborted.
            string why = inactivity == Timeout.InfiniteTimeSpan
                ? TimeoutError
                : string.Create(CultureInfo.InvariantCulture,
                    $"{TimeoutError}: no progress for {inactivity.TotalSeconds:0.###} s after {Interlocked.Read(ref _received)} bytes");
            return TransferResult.Failed(why, body.ToArray(), timedOut: true);
        }
        catch (OperationCanceledException)
        {
            return TransferResult.Failed(AbortedError, body.ToArray());
        }
        catch (HttpRequestException e)
        {
            return TransferResult.Failed(Describe(e), body.ToArray());
        }
        catch (IOException e)
        {
            return TransferResult.Failed("Receiving data failed: " + e.Message, body.ToArray());
        }
    }

    /// <summary>Something moved: the inactivity limit starts again.</summary>
    private void Progressed()
    {
        // A fixed deadline must not move, so progress is ignored when a timeout is set.
        if (!UsesInactivityLimit)
        {
            return;
        }

        lock (_gate)
        {
            if (!_transferEnded)
            {
                _deadline?.CancelAfter(InactivityTimeout);
            }
        }
    }

    private static string StatusLine(HttpResponseMessage response) =>
        string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}");

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            // Repeated values are joined into one entry: two values "a" and "b" read as "a, b".
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    /// <summary>
    /// The refused-connection case must stay above the general connection error, which would
    /// otherwise match first.
    /// </summary>
    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError when e.InnerException is SocketException
        { SocketErrorCode: SocketError.ConnectionRefused } => "Cannot connect to destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host: " + e.Message,
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + e.Message,
        _ => e.Message,
    };
}
