using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// The content server: serves a folder (the packer's output tree, configuration files, any other file) over
/// HTTP on 127.0.0.1 with Range support and per-path fault switches. The command line runs one; the viewer and
/// tests start one in-process.
/// </summary>
/// <remarks>Thread-safe. <see cref="Faults"/> may be changed while requests are in flight.</remarks>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private int _stopped;
    private SharedThrottle? _sharedThrottle;

    private ContentServerHost(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>Raised on a request thread when the server has finished with a request.</summary>
    public event Action<RequestRecord>? RequestCompleted;

    /// <summary>The address the server listens on, "http://127.0.0.1:NNNN/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The served folder, with links resolved.</summary>
    public string Root { get; }

    /// <summary>The per-path fault switches, empty at start.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>A rate that every response body shares, as over one slow link; null (the default) for none. May be
    /// set while requests are in flight; a body already being sent keeps the throttle it started with.</summary>
    public SharedThrottle? SharedThrottle
    {
        get => Volatile.Read(ref _sharedThrottle);
        set => Volatile.Write(ref _sharedThrottle, value);
    }

    /// <summary>Every request received, oldest first.</summary>
    public RequestLog RequestLog { get; } = new();

    /// <summary>Starts a server for <paramref name="root"/> on 127.0.0.1; port 0 picks a free port.</summary>
    /// <exception cref="DirectoryNotFoundException">The root folder does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static Task<ContentServerHost> StartAsync(string root, int port = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        return StartAsync(root, new IPEndPoint(IPAddress.Loopback, port), null);
    }

    /// <summary>Starts a server for <paramref name="root"/> on a socket from <see cref="ListenOnLoopback"/>, which
    /// it owns from now on (and closes if it cannot start); connections made before it starts wait for it.</summary>
    /// <exception cref="DirectoryNotFoundException">The root folder does not exist.</exception>
    /// <exception cref="IOException">The server cannot start.</exception>
    public static Task<ContentServerHost> StartAsync(string root, Socket listening)
    {
        ArgumentNullException.ThrowIfNull(listening);
        var endPoint = listening.LocalEndPoint as IPEndPoint;
        if (endPoint == null || !IPAddress.IsLoopback(endPoint.Address) || endPoint.Port == 0)
        {
            listening.Dispose();
            throw new ArgumentException("the socket is not bound to a port on 127.0.0.1", nameof(listening));
        }

        return StartAsync(root, endPoint, listening);
    }

    /// <summary>A socket bound to a free port on 127.0.0.1 and listening, so a server's address is known before the
    /// server has started; hand it to <see cref="StartAsync(string, Socket)"/>.</summary>
    /// <exception cref="IOException">No port could be bound.</exception>
    public static Socket ListenOnLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException("no port on 127.0.0.1 can be bound: " + e.Message, e);
        }
    }

    private static async Task<ContentServerHost> StartAsync(string root, IPEndPoint endPoint, Socket? listening)
    {
        RootedPath rooted;
        try
        {
            rooted = new RootedPath(root);
        }
        catch
        {
            listening?.Dispose();
            throw;
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = rooted.Root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(endPoint);
            options.AddServerHeader = false;

            // Throttled bodies are slow on purpose; Kestrel must not drop them as stalled clients.
            options.Limits.MinResponseDataRate = null;
        });
        if (listening != null)
        {
            builder.WebHost.UseSockets(options => options.CreateBoundListenSocket = _ => listening);
        }

        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));

        // The default console lifetime would take Ctrl+C and SIGTERM from the process that hosts the server.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        var app = builder.Build();

        var host = new ContentServerHost(app, rooted.Root);
        var responder = new ContentResponder(rooted, host.Faults, host.RequestLog, host.OnCompleted, () => host.SharedThrottle);
        app.Run(context => responder.HandleAsync(context, host._stopping.Token));
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            listening?.Dispose();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string address = addresses?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server started without an address");
        host.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return host;
    }

    /// <summary>The absolute address of a served path such as "Android/trunk/abfiles".</summary>
    public Uri Address(string relativePath)
    {
        return new Uri(BaseAddress, relativePath.TrimStart('/'));
    }

    /// <summary>Stops listening, cuts responses still in flight (throttled ones, say) and releases the port.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
    }

    private void OnCompleted(RequestRecord record)
    {
        RequestCompleted?.Invoke(record);
    }

    /// <summary>A lifetime that leaves start and stop to the owner of the host.</summary>
    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken)
        {
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            return Task.CompletedTask;
        }
    }
}
