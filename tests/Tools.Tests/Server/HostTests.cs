/*
 * Starts and stops the content server host in its different ways: on a port of its own, on a
 * socket handed over already listening, and against a missing root. The class fixture supplies the
 * file tree and one shared running server. Tests that throttle, stop or hand a socket to a server
 * start their own over the same root, so the shared server's switches and log stay untouched and
 * need no reset.
 */
using System.Net;
using System.Net.Sockets;
using ContentServer;

namespace Tools.Tests.Server;

public sealed class HostTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public HostTests(ServerFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task Stop_Ends_A_Response_Still_In_Flight_And_Frees_The_Port()
    {
        var server = await ContentServerHost.StartAsync(_fixture.Root);
        // At 1,000 bytes a second the 100,000-byte file needs about 100 seconds, so the response
        // is still being sent when the stop comes.
        server.Faults.SetPrefix("/", new FaultSwitch { ThrottleBytesPerSecond = 1_000 });
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = server.BaseAddress,
        };
        // Returning at the headers matters: the default option would wait for the whole throttled
        // body before the stop.
        using var response = await client.GetAsync(
            ServerFixture.ContentFile.TrimStart('/'), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();

        await server.StopAsync();
        await server.DisposeAsync();

        var record = server.RequestLog.Snapshot().Single();
        // Completed is true although the body was cut short, so it marks a request that has ended,
        // not one sent in full.
        Assert.True(record.Completed);
        Assert.True(record.BytesSent < _fixture.Content.Length);
        await Assert.ThrowsAnyAsync<Exception>(() => body.CopyToAsync(Stream.Null));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync("images/a.png"));
    }

    [Fact]
    public async Task Servers_On_Port_Zero_Get_Distinct_Loopback_Ports()
    {
        await using var other = await ContentServerHost.StartAsync(_fixture.Root);

        Assert.Equal("127.0.0.1", other.BaseAddress.Host);
        Assert.NotEqual(_fixture.Server.BaseAddress.Port, other.BaseAddress.Port);
        Assert.Equal(new Uri(other.BaseAddress, "Android/trunk/abfiles"), other.Address("/Android/trunk/abfiles"));
    }

    [Fact]
    public async Task Start_Refuses_A_Root_That_Does_Not_Exist()
    {
        string missing = Path.Combine(_fixture.Folder, "missing");

        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(missing));

        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_Request_Made_Before_The_Server_Starts_On_Its_Socket_Waits_And_Is_Answered()
    {
        var listening = ContentServerHost.ListenOnLoopback();
        int port = ((IPEndPoint)listening.LocalEndPoint!).Port;
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
        };
        // The socket already listens, so the system accepts the connection and queues it; without
        // that the request would be refused at once.
        var early = client.GetByteArrayAsync(ServerFixture.ContentFile.TrimStart('/'));
        await Task.Delay(200);
        Assert.False(early.IsCompleted, "a request was answered before any server ran");

        await using var server = await ContentServerHost.StartAsync(_fixture.Root, listening);

        Assert.Equal(port, server.BaseAddress.Port);
        Assert.Equal(_fixture.Content, await early);
    }

    [Fact]
    public async Task A_Server_That_Cannot_Start_On_Its_Socket_Closes_It()
    {
        var listening = ContentServerHost.ListenOnLoopback();
        int port = ((IPEndPoint)listening.LocalEndPoint!).Port;

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(Path.Combine(_fixture.Folder, "missing"), listening));

        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Had the failed start left the socket open, this connect would succeed through its queue.
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
        using var unbound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The lambda drops the task, so the test passes only if the exception is thrown by the
        // call itself, not stored in the task.
        Assert.Throws<ArgumentException>(() => { _ = ContentServerHost.StartAsync(_fixture.Root, unbound); });
    }
}
