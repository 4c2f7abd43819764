/*
 * Runs moto_server as a child process so that S3 storage code can be tested over plain HTTP on the
 * loopback address. The constructor chooses a port, starts the process and returns only after the
 * port has accepted a connection, so Client and Put can be called at once. Put sends its own HTTP
 * requests and does not go through the storage client. Dispose ends the process, after which
 * Endpoint no longer answers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Storage;

namespace Framework.Tests.Scenes;

/// <summary>A moto S3 server on 127.0.0.1 at a free port with throw-away keys, started once per test class and
/// stopped with it ("pip install moto[server]==5.2.1" provides it).</summary>
public sealed class MotoServer : IDisposable
{
    private readonly Process _process;

    public MotoServer()
    {
        // Binding to port 0 lets the operating system choose a free port. The listener is stopped
        // before the server starts, because moto_server has to bind the same port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        AccessKeyId = Guid.NewGuid().ToString("N");
        SecretAccessKey = Guid.NewGuid().ToString("N");
        var start = new ProcessStartInfo("moto_server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-H");
        start.ArgumentList.Add("127.0.0.1");
        start.ArgumentList.Add("-p");
        start.ArgumentList.Add(Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _process = Process.Start(start) ?? throw new InvalidOperationException("moto_server did not start");
        // Both output streams are redirected, so they have to be read: once a pipe's buffer filled
        // up, the server would block on its next write. The empty handlers throw the lines away.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilListening();
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}";

    public string AccessKeyId { get; }

    public string SecretAccessKey { get; }

    public S3ObjectStorage Client() => new(Endpoint, AccessKeyId, SecretAccessKey);

    /// <summary>Creates a bucket and puts objects into it through the S3 protocol, readable without signing (as a
    /// set's "metadata.xml" is fetched by plain download).</summary>
    public void Put(string bucket, IEnumerable<(string Key, byte[] Data)> objects)
    {
        using var http = new HttpClient();
        Send(http, HttpMethod.Put, $"{Endpoint}/{bucket}", []);
        foreach (var (key, data) in objects)
        {
            Send(http, HttpMethod.Put, $"{Endpoint}/{bucket}/{key}", data);
        }
    }

    private static void Send(HttpClient http, HttpMethod method, string url, byte[] body)
    {
        using var request = new HttpRequestMessage(method, url) { Content = new ByteArrayContent(body) };
        request.Headers.Add("x-amz-acl", "public-read");
        using var response = http.Send(request);
        // A 409 Conflict passes, so calling Put again for a bucket that is already there goes on
        // to its objects.
        if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.Conflict)
        {
            throw new InvalidOperationException($"{method} {url}: {(int)response.StatusCode}");
        }
    }

    private void WaitUntilListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each attempt, so a server that dies at start fails the test at once
            // with its exit code and not after the full 30 seconds.
            if (_process.HasExited)
            {
                throw new InvalidOperationException("moto_server exited with " + _process.ExitCode);
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }

        throw new InvalidOperationException("moto_server did not listen within 30 seconds");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
