#nullable enable
using System.Net;
using System.Net.Sockets;

namespace Engine.Http;

/// <summary>
/// The one connection pool and policy behind every HTTP transfer of the engine, the HTTP client's and the web
/// requests' alike. Redirects are not followed: one would resend the caller's headers and body to wherever the
/// answer points. No cookies are kept and no proxy is used, so a request carries only what its caller gave it.
/// </summary>
internal static class HttpConnectionPool
{
    static readonly HttpRequestOptionsKey<TimeSpan> ConnectLimit = new("engine.http.connect-timeout");

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = 16,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The limit for opening this message's connection; zero or less means none.</summary>
    internal static void SetConnectLimit(HttpRequestMessage message, TimeSpan limit) => message.Options.Set(ConnectLimit, limit);

    // Each request brings its own connect limit; the pool is shared.
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectLimit, out var l) ? l : TimeSpan.FromSeconds(20);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (limit > TimeSpan.Zero) bounded.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, bounded.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(context.DnsEndPoint, limit);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
