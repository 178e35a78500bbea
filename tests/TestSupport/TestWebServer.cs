/*
 * Runs an HTTP server inside the test process so that a test can script its replies. The
 * constructor binds a listener and starts one accept loop, which hands each request to its own
 * task and goes straight back to waiting. Handlers write the response, with the static helpers if
 * they like, and the server closes it when they return. Loop and handlers share one cancellation
 * source, which disposal triggers.
 */
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// The framework's own web server on 127.0.0.1 and a free port, answering each request through the handler
/// the test gives (on a pool thread, so a handler may stall or trickle without holding the others). Requests
/// still open at disposal are dropped.
/// </summary>
public sealed class TestWebServer : IDisposable
{
    readonly HttpListener _listener;
    readonly Func<HttpListenerContext, CancellationToken, Task> _handle;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public TestWebServer(Func<HttpListenerContext, CancellationToken, Task> handle)
    {
        _handle = handle;
        // FreePort gives the port up before the listener binds it, so something else can take it
        // in between. Attempts 0 to 4 retry on a new port; a sixth failure reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>A port nothing listens on right now (for connection failures).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is readable only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is how the loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handle(context, _stop.Token);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
                {
                    // Aborting cuts the connection, so the client sees a broken transfer rather
                    // than a complete reply.
                    try { context.Response.Abort(); } catch (ObjectDisposedException) { }
                }
            });
        }
    }

    /// <summary>Answers with a status and a body.</summary>
    public static async Task Reply(HttpListenerContext context, int status, byte[] body, string contentType = "application/octet-stream")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // Counts bytes, not characters, and must be set before the first write sends the headers.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    public static Task Reply(HttpListenerContext context, int status, string text) =>
        Reply(context, status, System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>The request body.</summary>
    public static byte[] ReadBody(HttpListenerContext context)
    {
        using var ms = new MemoryStream();
        context.Request.InputStream.CopyTo(ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        // Cancelling first releases handlers that wait on the token; closing then ends the accept
        // loop, and only that loop is waited for.
        _stop.Cancel();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
