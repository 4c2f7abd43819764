using System.Net;
using System.Net.Sockets;

namespace Engine;

public sealed partial class WebRequest
{
    private static readonly byte[] s_warmUpReply = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();

    /// <summary>Makes one exchange through the shared HTTP client with a listener of its own on loopback, on a pool
    /// thread, so that the first request of the process does not pay for the client's first use (its connection
    /// pool, the socket layer, the HTTP/1.1 reader: tens of milliseconds, cold). Nothing of it reaches any server.</summary>
    /// <returns>Whether the exchange completed; a warm-up that fails changes nothing for later requests.</returns>
    public static Task<bool> WarmUp() => Task.Run(WarmUpAsync);

    private static async Task<bool> WarmUpAsync()
    {
        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            var serving = ServeWarmUpAsync(listener, give.Token);
            int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            using (var message = new HttpRequestMessage(HttpMethod.Get, new Uri($"http://127.0.0.1:{port}/")))
            using (var response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, give.Token).ConfigureAwait(false))
            await using (var stream = await response.Content.ReadAsStreamAsync(give.Token).ConfigureAwait(false))
            {
                var buffer = new byte[16];
                while (await stream.ReadAsync(buffer, give.Token).ConfigureAwait(false) > 0)
                {
                }
            }

            await serving.ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or HttpRequestException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Answers the one connection with a two-byte body once its request head has arrived.</summary>
    private static async Task ServeWarmUpAsync(Socket listener, CancellationToken token)
    {
        using var client = await listener.AcceptAsync(token).ConfigureAwait(false);
        var head = new byte[4096];
        int read = 0;
        while (read < head.Length)
        {
            int n = await client.ReceiveAsync(head.AsMemory(read), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            read += n;
            if (head.AsSpan(0, read).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        await client.SendAsync(s_warmUpReply, SocketFlags.None, token).ConfigureAwait(false);
        client.Shutdown(SocketShutdown.Send);
    }
}
