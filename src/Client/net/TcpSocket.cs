using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Lua;

namespace Client.Net;

/// <summary>
/// The raw TCP connection to the game server. Connect and read completions run on pool threads and never call
/// a script: they queue received chunks and hand actions over to a pending-action slot, which the scripts drain
/// once per frame on the main thread (<see cref="CallRunInMainFunc"/>, <see cref="GetBuffer"/>). Completions of a
/// connection that was closed or replaced hand nothing over.
/// </summary>
[ScriptFacing]
public sealed class TcpSocket
{
    /// <summary>The codes <see cref="onConnected"/> receives.</summary>
    public enum SocketEventType
    {
        ConnectSuccess = 0,
        ConnectFailed = 1,
        ConnectException = 2,
        ConnectClose = 3,
    }

    internal const string Version = "TcpSocket_1.0";

    internal const int ReadSize = 1024;
    internal const int SendTimeoutMs = 1000;
    internal const int ReceiveTimeoutMs = 1000;
    internal const int SendBufferBytes = 65536;
    internal const int ReceiveBufferBytes = 262144;

    readonly object _lock = new();
    readonly ConcurrentQueue<byte[]> messageList = new();
    readonly byte[] _empty = [];
    Connection? m_client;
    Action? runInMain;

    /// <summary>Receives the <see cref="SocketEventType"/> codes, on the main thread.</summary>
    public LuaFunction? onConnected;

    /// <summary>Kept for the scripts; the TCP client never calls it.</summary>
    public LuaFunction? onMessage;

    /// <summary>Kept for the scripts; the TCP client never calls it.</summary>
    public LuaFunction? onError;

    /// <summary>The version text of this client.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The scripts read the version from the client object.")]
    public string _VERSION => Version;

    /// <summary>Logs a line for every chunk received and every concatenating <see cref="GetBuffer"/>.</summary>
    public bool printDebugLog;

    public TcpSocket() => Log.Info("new Kestra_TcpSocket");

    /// <summary>Whether a connection is current (connecting, connected, or ended and not yet closed).</summary>
    internal bool HasClient
    {
        get { lock (_lock) return m_client is not null; }
    }

    /// <summary>Results handed over and not yet run.</summary>
    internal int PendingActions
    {
        get { lock (_lock) return runInMain?.GetInvocationList().Length ?? 0; }
    }

    /// <summary>Received chunks not yet taken.</summary>
    internal int QueuedChunks => messageList.Count;

    /// <summary>
    /// Closes any current connection, resolves the host on this thread (a name that cannot be resolved
    /// throws, leaving no connection) and starts connecting; the result arrives through the next polls.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        IPAddress[] addresses = Dns.GetHostAddresses(host);
        bool v6 = Array.Exists(addresses, a => a.AddressFamily == AddressFamily.InterNetworkV6);
        Log.Info(string.Format("Kestra_TcpSocket ===============ConnectServer address:{0},port:{1}", host, port));
        var connection = new Connection(v6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        lock (_lock) m_client = connection;
        Task connecting;
        try
        {
            connecting = connection.Client.ConnectAsync(addresses, port);
        }
        catch (Exception e)
        {
            Log.Error("Kestra_TcpSocket =================ConnectServer ：Exception=" + e.Message);
            Close();
            Report(SocketEventType.ConnectFailed);
            return;
        }
        connecting.ContinueWith(static (task, state) =>
        {
            var (socket, connection) = ((TcpSocket, Connection))state!;
            socket.OnConnect(connection, task);
        }, (this, connection), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Runs every action handed over since the last call, in order; true when there was one.</summary>
    public bool CallRunInMainFunc()
    {
        Action? actions;
        lock (_lock)
        {
            actions = runInMain;
            runInMain = null;
        }
        if (actions is null) return false;
        Exception? first = null;
        foreach (Action action in actions.GetInvocationList().Cast<Action>())
        {
            try { action(); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        return true;
    }

    /// <summary>Every byte received since the last call, in order; empty when nothing arrived.</summary>
    public byte[] GetBuffer() => MessageQueue.TakeAll(messageList, _empty, printDebugLog, "Kestra_TcpSocket GetBuffer:{0}");

    /// <summary>Sends the bytes on the current connection, blocking up to the send time-out; failures are only logged.</summary>
    public void SendMessage(byte[] data)
    {
        Connection? connection;
        lock (_lock) connection = m_client;
        if (connection is null) return;
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            Log.Info(string.Format("TcpSocket SendMessage:{0}", data.Length));
            int sent = connection.Client.Client.Send(data);
            if (sent != data.Length) Log.Error(string.Format("TcpSocket SendMessage not same len, data_len{0},sendLen:{1}", data.Length, sent));
        }
        catch (Exception e)
        {
            Log.Error("TcpSocket SendMessage: Socket.Send failed\n" + e);
        }
    }

    /// <summary>Ends the current connection and drops its unread bytes; actions already handed over still run.</summary>
    public void Close()
    {
        Connection? connection;
        lock (_lock)
        {
            connection = m_client;
            if (connection is null) return;
            m_client = null;
        }
        Log.Info("Kestra_TcpSocket ===============Close");
        connection.Dispose();
        messageList.Clear();
    }

    void OnConnect(Connection connection, Task connecting)
    {
        try
        {
            if (!IsCurrent(connection)) return;
            connecting.GetAwaiter().GetResult();
            if (connection.Client.Connected)
            {
                Log.Info("TcpSocket ConnectSuccess");
                connection.Client.NoDelay = true;
                HandOver(connection, () => Report(SocketEventType.ConnectSuccess));
                _ = ReadLoop(connection);
            }
            else
            {
                Log.Info("TcpSocket ConnectFailed");
                HandOver(connection, () => Report(SocketEventType.ConnectFailed));
            }
        }
        catch (Exception e)
        {
            Log.Error("Kestra_TcpSocket =================TcpClientOnConnect ：Exception=" + e.Message);
            HandOver(connection, () => Report(SocketEventType.ConnectFailed));
        }
    }

    /// <summary>
    /// Reads until the peer closes, a read fails or the connection is no longer the current one. A read that
    /// completes at once continues in the same loop, so a fast stream never deepens the stack.
    /// </summary>
    async Task ReadLoop(Connection connection)
    {
        try
        {
            while (true)
            {
                int read = await connection.Client.Client.ReceiveAsync(connection.receiveBuffer.AsMemory(0, ReadSize), SocketFlags.None).ConfigureAwait(false);
                if (!ReferenceEquals(Volatile.Read(ref m_client), connection)) return;
                if (printDebugLog) Log.Info(string.Format("Kestra_TcpSocket ReceiveCallBack:{0}", read));
                if (read == 0)
                {
                    HandOver(connection, () => Report(SocketEventType.ConnectClose));
                    return;
                }
                byte[] chunk = connection.receiveBuffer.AsSpan(0, read).ToArray();
                lock (_lock)
                {
                    if (!ReferenceEquals(m_client, connection)) return;
                    messageList.Enqueue(chunk);
                }
            }
        }
        catch (Exception e)
        {
            HandOver(connection, () =>
            {
                Log.Error("Kestra_TcpSocket =================ReceiveCallBack ：Exception=" + e.Message);
                Report(SocketEventType.ConnectException);
            });
        }
    }

    bool IsCurrent(Connection connection)
    {
        lock (_lock) return ReferenceEquals(m_client, connection);
    }

    /// <summary>Appends an action for the next poll, unless the connection is no longer the current one.</summary>
    void HandOver(Connection connection, Action action)
    {
        lock (_lock)
        {
            if (ReferenceEquals(m_client, connection)) runInMain += action;
        }
    }

    void Report(SocketEventType code) => onConnected?.Call((int)code);

    /// <summary>One connection: its client with the settings of the game-server link, and the buffer its reads fill.</summary>
    sealed class Connection : IDisposable
    {
        public readonly TcpClient Client;
        public readonly byte[] receiveBuffer = new byte[ReadSize];

        public Connection(AddressFamily family)
        {
            Client = new TcpClient(family);
            if (family == AddressFamily.InterNetworkV6) Client.Client.DualMode = true;
            Client.SendTimeout = SendTimeoutMs;
            Client.ReceiveTimeout = ReceiveTimeoutMs;
            Client.NoDelay = true;
            Client.SendBufferSize = SendBufferBytes;
            Client.ReceiveBufferSize = ReceiveBufferBytes;
        }

        public void Dispose() => Client.Dispose();
    }
}
