/*
 * Sends a byte array as an HTTP request body in slices, calling back with the slice's size after
 * each write completes. The HTTP stack asks for the length and then has the body serialized.
 */
using System.Net;

namespace Engine;

/// <summary>A request body written in chunks, reporting each chunk so a slow upload counts as progress.</summary>
internal sealed class UploadContent : HttpContent
{
    private const int ChunkSize = 16 * 1024;
    private readonly byte[] _body;
    private readonly Action<int> _sent;

    public UploadContent(byte[] body, Action<int> sent)
    {
        _body = body;
        _sent = sent;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (int offset = 0; offset < _body.Length; offset += ChunkSize)
        {
            // The last slice may be short: 40000 bytes go out as 16384, 16384 and 7232. An empty
            // body never enters the loop, so nothing is reported.
            int count = Math.Min(ChunkSize, _body.Length - offset);
            await stream.WriteAsync(_body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            _sent(count);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _body.Length;
        return true;
    }
}
