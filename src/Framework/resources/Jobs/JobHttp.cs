using System.Net;

namespace Framework.Resources;

/// <summary>The HTTP client of the job workers: at most 10 connections per server, standard certificate checks,
/// no overall time-out (a download that keeps receiving is never cut off).</summary>
/// <remarks>Thread-safe; one client for the whole process.</remarks>
internal static class JobHttp
{
    /// <summary>Connections the workers may hold to one server at once.</summary>
    public const int MaxConnectionsPerServer = 10;

    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>How long an attempt may go without receiving anything before it counts as failed.</summary>
    public static TimeSpan InactivityTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static HttpClient Client => s_client.Value;

    public static void EnsureCreated() => _ = s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),

            // A reply closed early (stop, inactivity) must close its connection: draining the rest for reuse would
            // race the worker's own blocked read for the bytes.
            MaxResponseDrainSize = 0,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
