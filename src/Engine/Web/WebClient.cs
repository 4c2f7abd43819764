namespace Engine;

/// <summary>The one HTTP client behind every web request.</summary>
/// <remarks>
/// Certificates are validated the standard way (chain of trust and host name) with no bypass, not even for
/// loopback. The client's own time-out is off: each request applies its own, and by default an inactivity limit.
/// Bodies arrive as sent (no automatic decompression), so range requests and compressed content stay byte-exact.
/// </remarks>
internal static class WebClient
{
    public static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
