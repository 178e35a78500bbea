using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;

namespace Client.Net;

/// <summary>
/// The game-server connection over a WebSocket, with the surface of <see cref="TcpSocket"/>. Its events arrive on
/// the main thread already: a message goes to <see cref="onMessage"/> at once when it is set, else into the queue
/// that <see cref="GetBuffer"/> empties. After <see cref="Close"/> nothing of that connection reaches the scripts.
/// </summary>
[ScriptFacing("KestraWebSocket")]
public sealed class LuaWebSocket
{
    /// <summary>The codes <see cref="onConnected"/> receives (the WebSocket client never sends 2).</summary>
    public enum SocketEventType
    {
        ConnectSuccess = 0,
        ConnectFailed = 1,
        ConnectException = 2,
        ConnectClose = 3,
    }

    internal const string Version = "KestraWebSocket_1.0";

    readonly ConcurrentQueue<byte[]> messageList = new();
    readonly byte[] _empty = [];
    WebSocketConnection? m_client;

    /// <summary>Receives the <see cref="SocketEventType"/> codes.</summary>
    public LuaFunction? onConnected;

    /// <summary>Receives each message as a byte array when set.</summary>
    public LuaFunction? onMessage;

    /// <summary>Receives the text of each error of the connection.</summary>
    public LuaFunction? onError;

    /// <summary>Logs a line for every message and every concatenating <see cref="GetBuffer"/>.</summary>
    public bool printDebugLog;

    public LuaWebSocket() => Log.Info("new Kestra_LuaWebSocket");

    /// <summary>The version text of this client.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The scripts read the version from the client object.")]
    public string _VERSION => Version;

    /// <summary>
    /// Closes any current connection and starts one to the address (ws:// or wss://); an address the client
    /// cannot be made for raises an error in the script.
    /// </summary>
    public void ConnectServer(string address)
    {
        Close();
        Log.Info("Kestra_LuaWebSocket ===============ConnectServer address:" + address);
        var client = new WebSocketConnection(address);
        m_client = client;
        try
        {
            client.OnOpen += Socket_OnOpen;
            client.OnMessage += Socket_OnMessage;
            client.OnClose += Socket_OnClose;
            client.OnError += Socket_OnError;
            client.Connect();
        }
        catch (Exception e)
        {
            Log.Error("Kestra_LuaWebSocket =================ConnectServer ：Exception=" + e.Message);
            Close();
            onConnected?.Call((int)SocketEventType.ConnectFailed);
        }
    }

    /// <summary>Every byte queued since the last call, in order; empty when nothing is queued.</summary>
    public byte[] GetBuffer() => MessageQueue.TakeAll(messageList, _empty, printDebugLog, "Kestra_LuaWebSocket GetBuffer:{0}");

    /// <summary>Sends the bytes as one binary message.</summary>
    public void SendMessage(byte[] data)
    {
        if (m_client is null) return;
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            m_client.Send(data);
        }
        catch (Exception e) { Log.Error(string.Format("WebSocket SendMessage error:{0}", e)); }
    }

    /// <summary>Sends the text as one text message.</summary>
    public void SendMessageByText(string text)
    {
        if (m_client is null) return;
        try
        {
            ArgumentNullException.ThrowIfNull(text);
            m_client.SendText(text);
        }
        catch (Exception e) { Log.Error(string.Format("WebSocket SendMessageByText error:{0}", e)); }
    }

    /// <summary>Ends the current connection without any further event and drops the queued messages.</summary>
    public void Close()
    {
        WebSocketConnection? client = m_client;
        if (client is null) return;
        Log.Info("Kestra_LuaWebSocket ===============Close");
        client.OnOpen -= Socket_OnOpen;
        client.OnMessage -= Socket_OnMessage;
        client.OnClose -= Socket_OnClose;
        client.OnError -= Socket_OnError;
        client.CloseAsync();
        m_client = null;
        messageList.Clear();
    }

    void Socket_OnOpen()
    {
        Log.Info("Kestra_LuaWebSocket ===============Socket_OnOpen");
        onConnected?.Call((int)SocketEventType.ConnectSuccess);
    }

    void Socket_OnMessage(WebSocketMessage message)
    {
        if (printDebugLog) Log.Info(string.Format("Kestra_LuaWebSocket ===============Socket_OnMessage,IsBinary:{0},IsText:{1}", message.IsBinary, message.IsText));
        if (message.IsBinary)
        {
            if (printDebugLog) Log.Info(string.Format("Kestra_LuaWebSocket ===============Socket_OnMessage,IsBinary:{0}", message.Data.Length));
        }
        else if (message.IsText)
        {
            if (printDebugLog) Log.Info(string.Format("Kestra_LuaWebSocket ===============Socket_OnMessage,IsText:{0}", System.Text.Encoding.UTF8.GetCharCount(message.Data)));
        }
        else
        {
            Log.Error("Socket_OnMessage is ErrorType no text no binary");
            return;
        }
        if (onMessage is { IsLive: true }) onMessage.Call(message.Data);
        else messageList.Enqueue(message.Data);
    }

    void Socket_OnClose()
    {
        Log.Info("Kestra_LuaWebSocket ===============Socket_OnClose");
        onConnected?.Call((int)SocketEventType.ConnectClose);
    }

    void Socket_OnError(string message)
    {
        Log.Error("Kestra_LuaWebSocket ===============Socket_OnError:" + message);
        onError?.Call(message);
    }
}
