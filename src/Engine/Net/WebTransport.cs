namespace Engine.Net;

/// <summary>
/// The HTTP client all web requests share (one connection pool). Certificates are always checked by the
/// platform; nothing here can switch that off.
/// </summary>
internal static class WebTransport
{
    static readonly object s_gate = new();
    static HttpClient? s_client;
    static int s_limit = int.MaxValue;

    public static HttpClient Client
    {
        get
        {
            lock (s_gate) return s_client ??= Create(s_limit);
        }
    }

    /// <summary>Connections open at once to one host; requests sent after a change use a new pool with the new limit.</summary>
    public static int ConnectionLimitPerHost
    {
        get { lock (s_gate) return s_limit; }
        set
        {
            int limit = value > 0 ? value : int.MaxValue;
            lock (s_gate)
            {
                if (limit == s_limit) return;
                s_limit = limit;
                s_client = null;   // requests still running keep the old pool until they end
            }
        }
    }

    static HttpClient Create(int limit) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = limit,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
}
