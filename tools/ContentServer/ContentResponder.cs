/*
 * Answers GET and HEAD requests with files from a rooted folder, honouring a single byte range and
 * bending the answer as the path's fault switch says. HandleAsync logs a record of the request,
 * RespondAsync settles status and headers, and SendAsync streams the body in paced chunks. The
 * record travels through all three and gathers the fault, the status and the byte count. Headers
 * must be final before SendAsync runs, because it starts the response. The fields are set once and
 * hold nothing about a single request; that state lives in locals and the record.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace ContentServer;

/// <summary>Answers one request from the served tree, applying the path's fault switch.</summary>
internal sealed class ContentResponder
{
    /// <summary>
    /// Chunk size of an unthrottled body and the ceiling for a throttled one.
    /// </summary>
    private const int BufferSize = 64 * 1024;

    // Twenty throttled chunks a second keep the rate smooth without a write per byte.
    private const int ThrottleChunksPerSecond = 20;

    private static readonly FileExtensionContentTypeProvider s_contentTypes = new();

    private readonly RootedPath _root;
    private readonly FaultTable _faults;
    private readonly RequestLog _log;
    private readonly Action<RequestRecord> _completed;
    /// <summary>
    /// A delegate rather than a value, because the throttle can be replaced while the server runs.
    /// </summary>
    private readonly Func<SharedThrottle?> _shared;

    public ContentResponder(RootedPath root, FaultTable faults, RequestLog log, Action<RequestRecord> completed,
        Func<SharedThrottle?> shared)
    {
        _shared = shared;
        _root = root;
        _faults = faults;
        _log = log;
        _completed = completed;
    }

    public async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        string? rangeHeader = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var record = new RequestRecord(request.Method, path, request.QueryString.Value ?? "", rangeHeader);
        // Logged before any work, so requests that are still running or later aborted show up too.
        _log.Add(record);

        // A departing client or a stopping server cancels the waits below, including fault delays
        // and throttle pauses.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await RespondAsync(context, record, linked.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping: nothing is left to tell anyone.
            context.Abort();
        }
        finally
        {
            // Runs on success, abort and unexpected exceptions alike; the record is completed
            // before the callback sees it.
            record.Complete();
            _completed(record);
        }
    }

    private async Task RespondAsync(HttpContext context, RequestRecord record, CancellationToken token)
    {
        var response = context.Response;
        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            Empty(response, record, StatusCodes.Status405MethodNotAllowed);
            return;
        }

        // Looked up after the method check, so a 405 is sent whatever switch the path has.
        var fault = _faults.Take(record.Path);
        record.Fault = fault;
        if (fault?.DelayMs is > 0)
        {
            await Task.Delay(fault.DelayMs.Value, token);
        }

        // Comes before the path is resolved, so a status switch also works for paths that have no
        // file.
        if (fault?.Status is { } faultStatus)
        {
            Empty(response, record, faultStatus);
            return;
        }

        string? file = _root.Resolve(record.Path);
        if (file == null)
        {
            Empty(response, record, StatusCodes.Status404NotFound);
            return;
        }

        FileStream stream;
        try
        {
            // The sharing flags let other processes rewrite or delete the file while it is being
            // sent. A buffer size of 1 turns off FileStream's own buffering, since SendAsync
            // already reads in chunks.
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that vanished after it was resolved, or cannot be opened, looks to the client
            // like a missing one.
            Empty(response, record, StatusCodes.Status404NotFound);
            return;
        }

        await using (stream)
        {
            long fileLength = stream.Length;
            var range = fault?.IgnoreRange == true
                ? new ByteRange(RangeKind.Whole, 0, fileLength)
                : ByteRange.Parse(record.Range, fileLength);
            response.Headers.AcceptRanges = "bytes";
            if (range.Kind == RangeKind.Unsatisfiable)
            {
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{fileLength}");
                Empty(response, record, StatusCodes.Status416RangeNotSatisfiable);
                return;
            }

            if (range.Kind == RangeKind.Partial)
            {
                // The last position is inclusive: "bytes=-200" on a 1000-byte file gives start 800
                // and length 200, hence "bytes 800-999/1000".
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture,
                    $"bytes {range.Start}-{range.Start + range.Length - 1}/{fileLength}");
            }

            int status = range.Kind == RangeKind.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            response.StatusCode = status;
            response.ContentLength = range.Length;
            response.ContentType = s_contentTypes.TryGetContentType(file, out string? type)
                ? type
                : "application/octet-stream";
            record.SetStatus(status);
            // HEAD gets the same status and headers as GET, including the length, but no body.
            if (head)
            {
                return;
            }

            await SendAsync(context, stream, range, fault, record, token);
        }
    }

    private async Task SendAsync(HttpContext context, FileStream stream, ByteRange range, FaultSwitch? fault,
        RequestRecord record, CancellationToken token)
    {
        long limit = Math.Min(range.Length, fault?.CloseAfterBytes ?? long.MaxValue);
        int? rate = fault?.ThrottleBytesPerSecond;
        var shared = _shared();
        // A rate of 100000 gives chunks of 5000 bytes; a rate of 10 divides to 0 and is raised to
        // 1, without which the loop would read nothing and stop.
        int chunk = rate is { } r ? Math.Clamp(r / ThrottleChunksPerSecond, 1, BufferSize) : BufferSize;
        if (shared != null)
        {
            chunk = Math.Min(chunk, shared.ChunkSize);
        }

        // With no switch, -1 lies below every file offset, so the test in the loop never matches.
        long corrupt = fault?.CorruptOffset ?? -1;
        var body = context.Response.Body;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            stream.Position = range.Start;
            await context.Response.StartAsync(token);
            var clock = Stopwatch.StartNew();
            long sent = 0;
            while (sent < limit)
            {
                // The rented array may be longer than asked for, so the read is sized by chunk;
                // the last one shrinks to end exactly at the limit.
                int want = (int)Math.Min(chunk, limit - sent);
                int read = await stream.ReadAsync(buffer.AsMemory(0, want), token);
                if (read == 0)
                {
                    break;
                }

                // Turns the count sent into a file offset. With a range from 500 and 100 bytes
                // sent, this is 600; a read of 50 then covers corrupt offset 620 and flips
                // buffer[20].
                long at = range.Start + sent;
                if (corrupt >= at && corrupt < at + read)
                {
                    buffer[corrupt - at] ^= 0xFF;
                }

                // The first chunk goes at once because nothing has been sent; at 5000 bytes per
                // second, the chunk after 10000 bytes waits until the clock shows 2 seconds.
                if (rate is { } bytesPerSecond)
                {
                    // Never ahead of the rate: the bytes sent by time t stay below rate * t plus one chunk.
                    var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, token);
                    }
                }

                if (shared != null)
                {
                    // Charged with the bytes actually read, and on top of the path's own rate, so
                    // the slower of the two governs.
                    await shared.WaitAsync(read, token);
                }

                record.AddBytes(read);
                await body.WriteAsync(buffer.AsMemory(0, read), token);
                sent += read;
            }

            if (sent < range.Length)
            {
                // Cut short, by the switch or by a file that shrank. Kestrel closes the connection after a body
                // that ends short of its Content-Length, once the bytes written have gone out, so the client sees
                // them and then a dropped connection. An explicit abort would discard bytes still queued.
                await body.FlushAsync(token);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Sets the status on response and record together, so the log matches what is sent. Headers
    /// set earlier, such as Allow or Content-Range, stay in place.
    /// </summary>
    private static void Empty(HttpResponse response, RequestRecord record, int status)
    {
        response.StatusCode = status;
        response.ContentLength = 0;
        record.SetStatus(status);
    }
}
