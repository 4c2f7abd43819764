/*
 * Accepts loopback connections and hands each parsed request to the handler given to the
 * constructor. `AcceptLoop` starts a `Serve` task per client, which reads one request, awaits the
 * handler and then closes the connection. Handlers run off the test's own flow, so whatever they
 * share with a test must allow for that. They may answer with `Respond`, write raw bytes, or just
 * wait in `ClientHangsUp`. Disposing cancels the token they receive and stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A bare HTTP/1.1 server on 127.0.0.1 whose handler writes raw replies, so tests can stall or trickle.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, NetworkStream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<Request, NetworkStream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        // The real port is known only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port that refuses connections: bound once, then closed.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static async Task Respond(NetworkStream s, int code, string reason, byte[] body, params (string Name, string Value)[] headers)
    {
        // The length is taken from the body's bytes, so the client knows where the reply ends. The
        // close header matches `Serve`, which handles a single request per connection.
        var head = new StringBuilder($"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await s.WriteAsync(body);
    }

    /// <summary>Waits until the client closes its side (read returns 0 or fails); false on time-out.</summary>
    public static async Task<bool> ClientHangsUp(NetworkStream s, TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        var buffer = new byte[256];
        try
        {
            // Anything the client still sends is read and thrown away; only the end of the stream,
            // an error or the time limit leaves the loop.
            while (await s.ReadAsync(buffer, cts.Token) > 0)
            {
            }

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so the accept loop sees a stop and the handlers' token fires.
        // Running handlers are not waited for.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a handler that stalls does not keep other clients from being
            // accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // A client that closes before finishing its headers yields null, and its
                // connection is closed without calling the handler.
                if (request != null)
                {
                    await _handler(request, stream, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away; the test asserts on what it saw.
            }
        }
    }

    private static async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // Reads one byte at a time to stop exactly after the blank line; a larger read could
            // swallow the start of the body.
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body is empty. Otherwise exactly that many bytes are
        // awaited, and a client that closes early raises an `IOException`, which `Serve` absorbs.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        return new Request(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
