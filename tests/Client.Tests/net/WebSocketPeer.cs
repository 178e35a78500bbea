/*
 * Hosts a small WebSocket server that a test starts by constructing it and reaches through
 * Address. The constructor returns only once the server listens, and each connection then runs its
 * own Echo loop. That loop gathers frames into whole messages, and either obeys a text command or
 * echoes the message. The connection ends when either side closes; Dispose stops the server.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Net;

/// <summary>
/// A WebSocket endpoint "/echo" on the framework's own web server, on 127.0.0.1: it sends every message back
/// with its kind, and answers the texts "both" (a binary message 1,2,3 then the text "héllo"), "bye" (closes),
/// and "big:N" (a binary message of N bytes, in frames of 64 KiB).
/// </summary>
sealed class WebSocketPeer : IDisposable
{
    readonly WebApplication _app;

    public WebSocketPeer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Map("/echo", Echo);
        _app.StartAsync().GetAwaiter().GetResult();
        string url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = url.Replace("http://", "ws://", StringComparison.Ordinal) + "/echo";
    }

    /// <summary>The ws:// address of the endpoint.</summary>
    public string Address { get; }

    static async Task Echo(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            // A plain HTTP request to the endpoint is answered with 400.
            context.Response.StatusCode = 400;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        var block = new byte[65536];
        // Collects the frames of one message, which may be longer than the block; nothing is
        // interpreted before its last frame.
        var message = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult result = await socket.ReceiveAsync(block, CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client has already sent its close frame, so answering it is enough.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return;
            }
            message.Write(block, 0, result.Count);
            if (!result.EndOfMessage) continue;
            byte[] data = message.ToArray();
            // The collector is reused for the next message; data is a copy and keeps its content.
            message.SetLength(0);
            // Binary messages get an empty text, so they are echoed even if their bytes spell a
            // command.
            string text = result.MessageType == WebSocketMessageType.Text ? Encoding.UTF8.GetString(data) : "";
            if (text == "both")
            {
                await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
                await socket.SendAsync(Encoding.UTF8.GetBytes("héllo"), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            else if (text == "bye")
            {
                // Here the server starts the close, and the call also waits for the client's close
                // frame.
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                return;
            }
            else if (text.StartsWith("big:", StringComparison.Ordinal))
            {
                int left = int.Parse(text[4..], System.Globalization.CultureInfo.InvariantCulture);
                // Only the last frame carries the end flag: "big:100000" goes out as 65536 bytes
                // and then 34464. "big:0" sends nothing.
                while (left > 0)
                {
                    int count = Math.Min(left, block.Length);
                    left -= count;
                    await socket.SendAsync(new ArraySegment<byte>(new byte[count]), WebSocketMessageType.Binary, left == 0, CancellationToken.None);
                }
            }
            else await socket.SendAsync(data, result.MessageType, true, CancellationToken.None);
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
