/*
 * Runs a small web server that is already listening when the constructor returns. A request to the
 * mapped path runs Echo, which gathers the pieces of a message in memory and sends them back as
 * one message once the last has come. Dispose stops the server before freeing it, and blocks until
 * both are done.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.EchoServer;

/// <summary>A WebSocket endpoint "/echo" on the framework's web server that sends every message back with its kind.</summary>
sealed class WebSocketEcho : IDisposable
{
    /// <summary>
    /// Limits the whole message, not one receive: 1,048,576 bytes still pass, one more closes the
    /// socket.
    /// </summary>
    const int MaxMessageBytes = 1 << 20;

    readonly WebApplication _app;

    public WebSocketEcho(IPAddress host, int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://{new IPEndPoint(host, port)}");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Map("/echo", Echo);
        _app.StartAsync().GetAwaiter().GetResult();
        // Must come after the start, because only then does the list hold the bound address, with
        // the real port when 0 was asked for.
        string url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(url).Port;
    }

    public int Port { get; }

    static async Task Echo(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var block = new byte[16384];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                WebSocketReceiveResult result = await socket.ReceiveAsync(block, context.RequestAborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", context.RequestAborted).ConfigureAwait(false);
                    return;
                }
                // Checked before the write, so the buffer never grows past the limit.
                if (message.Length + result.Count > MaxMessageBytes)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", context.RequestAborted).ConfigureAwait(false);
                    return;
                }
                message.Write(block, 0, result.Count);
                // One receive fills at most the 16,384-byte block, so a message of 40,000 bytes
                // takes at least three passes before it is echoed.
                if (!result.EndOfMessage) continue;
                await socket.SendAsync(message.ToArray(), result.MessageType, true, context.RequestAborted).ConfigureAwait(false);
                // Empties the stream but keeps its capacity for the next message.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
