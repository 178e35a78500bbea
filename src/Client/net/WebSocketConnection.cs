using System.Net.WebSockets;
using Engine;

namespace Client.Net;

/// <summary>A whole message received on a WebSocket: its bytes and kind.</summary>
internal readonly record struct WebSocketMessage(byte[] Data, bool IsBinary, bool IsText);

/// <summary>
/// The WebSocket client under <see cref="LuaWebSocket"/>, over the framework's client socket. Connecting, receiving
/// and sending run on pool threads; their events are queued under the connection's lock and raised on the main
/// thread at the start of each frame of the world it was made in. A connection that fails raises the error
/// event, then the close event. Messages are assembled from their frames up to a size limit; a bigger one ends
/// the connection. Sends go out one after another in the order they were asked for.
/// </summary>
internal sealed class WebSocketConnection : IDisposable
{
    /// <summary>The largest message assembled; a bigger one closes the connection.</summary>
    public const int DefaultMaxMessageBytes = 16 << 20;

    const int ReceiveBlock = 16384;

    readonly Uri _address;
    readonly int _maxMessageBytes;
    readonly ClientWebSocket _socket = new();
    readonly CancellationTokenSource _stop = new();
    readonly object _lock = new();
    readonly List<Action> _events = [];
    readonly World _world;
    Task _sending = Task.CompletedTask;
    bool _closed;

    public event Action? OnOpen;
    public event Action<WebSocketMessage>? OnMessage;
    public event Action? OnClose;
    public event Action<string>? OnError;

    /// <summary>Makes the client for an address (ws:// or wss://); an address of another kind throws.</summary>
    public WebSocketConnection(string address, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        _address = new Uri(address);
        if (_address.Scheme is not ("ws" or "wss")) throw new ArgumentException("not a WebSocket address: " + address, nameof(address));
        _maxMessageBytes = maxMessageBytes;
        _world = World.Current;
    }

    /// <summary>Starts connecting; the open event, or the error and close events, follow at later frames.</summary>
    public void Connect()
    {
        _world.FrameStarting += Dispatch;
        _ = Task.Run(Run);
    }

    /// <summary>Sends one binary message after the ones asked for before.</summary>
    public void Send(byte[] data) => Enqueue(data, WebSocketMessageType.Binary, "WebSocket SendMessage error:{0}");

    /// <summary>Sends one text message after the ones asked for before.</summary>
    public void SendText(string text) => Enqueue(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, "WebSocket SendMessageByText error:{0}");

    /// <summary>Starts an orderly close and raises no event any more.</summary>
    public void Dispose() => CloseAsync();

    /// <summary>Starts an orderly close and raises no event any more.</summary>
    public void CloseAsync()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            _events.Clear();
        }
        _world.FrameStarting -= Dispatch;
        _ = Task.Run(async () =>
        {
            try
            {
                if (_socket.State == WebSocketState.Open)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or OperationCanceledException) { }
            finally
            {
                await _stop.CancelAsync().ConfigureAwait(false);
                _socket.Dispose();
            }
        });
    }

    /// <summary>After the close event of a connection that ended by itself: no more frames are watched.</summary>
    void Ended()
    {
        lock (_lock) _closed = true;
        _world.FrameStarting -= Dispatch;
        _socket.Dispose();
        _stop.Dispose();
    }

    void Enqueue(byte[] data, WebSocketMessageType type, string errorFormat)
    {
        lock (_lock)
        {
            _sending = _sending.ContinueWith(async _ =>
            {
                try { await _socket.SendAsync(data, type, endOfMessage: true, _stop.Token).ConfigureAwait(false); }
                catch (Exception e) { Log.Error(string.Format(errorFormat, e)); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    async Task Run()
    {
        try
        {
            await _socket.ConnectAsync(_address, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Raise(() => OnError?.Invoke(e.Message));
            RaiseClose();
            return;
        }
        Raise(() => OnOpen?.Invoke());
        try
        {
            await Receive().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Raise(() => OnError?.Invoke(e.Message));
        }
        catch (OperationCanceledException) { }
        RaiseClose();
    }

    /// <summary>The last event of a connection.</summary>
    void RaiseClose() => Raise(() =>
    {
        Ended();
        OnClose?.Invoke();
    });

    async Task Receive()
    {
        var block = new byte[ReceiveBlock];
        var message = new MemoryStream();
        while (true)
        {
            ValueWebSocketReceiveResult result = await _socket.ReceiveAsync(block.AsMemory(), _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _stop.Token).ConfigureAwait(false);
                return;
            }
            if (message.Length + result.Count > _maxMessageBytes)
            {
                Log.Error(string.Format("WebSocketConnection: a message of more than {0} bytes from {1} closed the connection", _maxMessageBytes, _address));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", _stop.Token).ConfigureAwait(false);
                return;
            }
            message.Write(block, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var whole = new WebSocketMessage(message.ToArray(), result.MessageType == WebSocketMessageType.Binary, result.MessageType == WebSocketMessageType.Text);
            message.SetLength(0);
            Raise(() => OnMessage?.Invoke(whole));
        }
    }

    void Raise(Action raise)
    {
        lock (_lock)
        {
            if (!_closed) _events.Add(raise);
        }
    }

    /// <summary>Raises the queued events on the main thread, one at a time, in order.</summary>
    void Dispatch()
    {
        while (true)
        {
            Action next;
            lock (_lock)
            {
                if (_closed || _events.Count == 0) return;
                next = _events[0];
                _events.RemoveAt(0);
            }
            next();
        }
    }
}
