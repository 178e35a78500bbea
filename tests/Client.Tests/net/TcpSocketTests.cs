/*
 * Drives one TcpSocket through Lua and checks what scripts see: result codes, received bytes and
 * log lines. The constructor leaves the globals sock, codes and received, plus a poll() that first
 * runs queued results and then drains received bytes. Tests usually connect, accept the peer's
 * side, and poll until an expected code arrives. Codes are 0 for success, 1 for a failed connect,
 * 2 for a failed read and 3 for a close by the peer. Tests that need results or chunks to pile up
 * wait on PendingActions, QueuedChunks or the log instead, because polling would consume them.
 */
using System.Net;
using System.Net.Sockets;
using Client.Net;
using Engine;
using Engine.Lua;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The TCP client as the scripts drive it, against real peers on the loopback addresses.</summary>
public sealed class TcpSocketTests : IDisposable
{
    /// <summary>
    /// Created ahead of the constructor body, so it also catches the line logged by
    /// TcpSocket.New(), which the last test looks for.
    /// </summary>
    readonly LogCapture _log = new();
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });

    public TcpSocketTests()
    {
        LuaBindings.BindAll(_lua);
        // The callback and codelist() look up the global codes at each call, so a test can start
        // afresh by assigning a new table. poll() returns whether a queued result ran, and empty
        // reads are not recorded.
        _lua.DoString("""
            codes, received = {}, {}
            sock = TcpSocket.New()
            sock.onConnected = function(code) codes[#codes + 1] = code end
            function poll()
              local ran = sock:CallRunInMainFunc()
              local bytes = sock:GetBuffer()
              if #bytes > 0 then received[#received + 1] = bytes end
              return ran
            end
            function codelist() return table.concat(codes, ",") end
            function data() return table.concat(received) end
            """);
    }

    /// <summary>
    /// The close goes through the script, so it has to run while the Lua state still exists.
    /// </summary>
    public void Dispose()
    {
        _lua.DoString("sock:Close()");
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Gives the C# object behind the script's sock, so a test can read its counters without
    /// running a poll.
    /// </summary>
    TcpSocket Socket => _lua.DoString<TcpSocket>("return sock")!;

    /// <summary>
    /// The codes in the order the script got them, joined by commas: "" before the first one, "0,3"
    /// after a success and a close.
    /// </summary>
    string Codes => _lua.DoString<string>("return codelist()")!;

    /// <summary>
    /// Holds what poll() has collected since the test began. Bytes a test takes by calling
    /// GetBuffer itself do not appear here. It is read as bytes because the payloads are random and
    /// not valid text.
    /// </summary>
    byte[] Data => _lua.DoString<byte[]>("return data()")!;

    /// <summary>Polls as a frame would until the condition holds.</summary>
    void PollUntil(Func<bool> done, string what)
    {
        // The condition is tested before the first poll, so one that already holds consumes
        // nothing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; codes so far: {Codes}");
            _lua.DoString("poll()");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The host is pasted between single quotes in Lua source, so it must hold no quote or
    /// backslash.
    /// </summary>
    void Connect(string host, int port) => _lua.DoString($"sock:ConnectServer('{host}', {port})");

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The third case listens on IPv4 and connects through the IPv4-mapped IPv6 form of the same
    /// address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("127.0.0.1", "::ffff:127.0.0.1")]
    public void A_script_sends_and_gets_back_1024_1024_17_bytes_whole_and_sees_the_peer_close_once(string listen, string host)
    {
        using var peer = new TcpPeer(IPAddress.Parse(listen));
        Connect(host, peer.Port);
        using Socket server = peer.Accept();
        PollUntil(() => Codes == "0", "ConnectSuccess");

        // This makes 2065 bytes, the figure expected in the SendMessage log line below.
        byte[] message = Pattern(1024 + 1024 + 17, 7);
        _lua.SetGlobal("message", message);
        _lua.DoString("sock:SendMessage(message)");
        byte[] echoed = TcpPeer.ReadExactly(server, message.Length);
        Assert.Equal(message, echoed);
        // The echo goes back in two sends with a pause, so it is likely to arrive as separate
        // reads that must still join up to the full message.
        server.Send(echoed.AsSpan(0, 1000));
        Thread.Sleep(20);
        server.Send(echoed.AsSpan(1000));
        PollUntil(() => Data.Length >= message.Length, "the echo");
        Assert.Equal(message, Data);

        server.Shutdown(SocketShutdown.Both);
        server.Close();
        PollUntil(() => Codes != "0", "ConnectClose");
        // The extra polls give a second close report the chance to show up; the codes must stay at
        // "0,3".
        for (int i = 0; i < 20; i++) _lua.DoString("poll()");
        Assert.Equal("0,3", Codes);
        // With nothing left in the queue the call returns false.
        Assert.False(_lua.DoString<bool>("return sock:CallRunInMainFunc()"));
        Assert.Contains(_log.Messages, m => m.Text == $"Kestra_TcpSocket ===============ConnectServer address:{host},port:{peer.Port}");
        Assert.Contains(_log.Messages, m => m.Text == "TcpSocket SendMessage:2065");
        Assert.Single(_log.Messages, m => m.Text == "TcpSocket ConnectSuccess");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Several_chunks_between_polls_come_back_concatenated_in_order_and_logged_when_asked()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        // The wait below counts the log line of each read, so the flag has to be on before bytes
        // arrive.
        _lua.DoString("sock.printDebugLog = true");
        Connect("127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        PollUntil(() => Codes == "0", "ConnectSuccess");
        // With nothing received, GetBuffer gives an empty string and not nil.
        Assert.Equal("", _lua.DoString<string>("return sock:GetBuffer()"));

        byte[] sent = Pattern(1024 + 1024 + 17, 3);
        server.Send(sent);
        // The wait goes by the log and not by poll(), which would drain the chunks. A read takes
        // at most 1024 bytes, so 2065 bytes come as 1024, 1024 and 17.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_log.Messages.Count(m => m.Text.StartsWith("Kestra_TcpSocket ReceiveCallBack:", StringComparison.Ordinal)) < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the three reads did not complete");
            Thread.Sleep(2);
        }
        // One call must return all three chunks joined, and the debug line then reports their sum,
        // 2065.
        Assert.Equal(sent, _lua.DoString<byte[]>("return sock:GetBuffer()"));
        Assert.Equal(
            ["Kestra_TcpSocket ReceiveCallBack:1024", "Kestra_TcpSocket ReceiveCallBack:1024", "Kestra_TcpSocket ReceiveCallBack:17"],
            _log.Messages.Select(m => m.Text).Where(t => t.StartsWith("Kestra_TcpSocket ReceiveCallBack:", StringComparison.Ordinal)));
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_TcpSocket GetBuffer:2065");
    }

    [Fact]
    public void A_fast_stream_of_16_MiB_arrives_whole_and_in_order()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        Connect("127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        PollUntil(() => Codes == "0", "ConnectSuccess");
        byte[] sent = Pattern(16 << 20, 11);
        // A blocking Send of 16,777,216 bytes can have to wait for the receiver, so it gets its
        // own thread while this one drains.
        var sender = new Thread(() => server.Send(sent));
        sender.Start();
        _lua.DoString("collected = {}");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Each round adds one GetBuffer result, perhaps an empty one, and returns the total length
        // so far. The sleep between rounds lets many chunks queue up.
        while (_lua.DoString<int>("collected[#collected + 1] = sock:GetBuffer() return #table.concat(collected)") < sent.Length)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stream did not arrive");
            Thread.Sleep(20);
        }
        sender.Join();
        Assert.Equal(sent, _lua.DoString<byte[]>("return table.concat(collected)"));
    }

    [Fact]
    public void A_reset_gives_2_with_its_error_logged_when_the_action_runs()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        Connect("127.0.0.1", peer.Port);
        Socket server = peer.Accept();
        PollUntil(() => Codes == "0", "ConnectSuccess");
        TcpPeer.Reset(server);
        // "0" has length 1, so a greater length means that a second code has arrived, whatever it
        // is.
        PollUntil(() => Codes.Length > 1, "the failed read");
        Assert.Equal("0,2", Codes);
        // The text holds a full-width colon, which the ordinal comparison needs exactly as it
        // stands.
        Assert.Single(_log.Errors, e => e.StartsWith("Kestra_TcpSocket =================ReceiveCallBack ：Exception=", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unused_port_gives_1_and_nothing_else()
    {
        Connect("127.0.0.1", TcpPeer.UnusedPort());
        PollUntil(() => Codes.Length > 0, "ConnectFailed");
        // Further polls would bring out a second code, such as a close for a connection that never
        // opened.
        for (int i = 0; i < 10; i++) _lua.DoString("poll()");
        Assert.Equal("1", Codes);
        Assert.Single(_log.Errors, e => e.StartsWith("Kestra_TcpSocket =================TcpClientOnConnect ：Exception=", StringComparison.Ordinal));
    }

    [Fact]
    public void Success_is_handed_over_before_the_close_of_a_peer_that_hangs_up_at_once()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        // Connect and close results race each other, so many rounds give a wrong order more
        // chances to appear. The same client reconnects each round without a Close in between.
        for (int round = 0; round < 25; round++)
        {
            _lua.DoString("codes = {}");
            Connect("127.0.0.1", peer.Port);
            using (Socket server = peer.Accept())
            {
                server.Send([1, 2, 3]);
                server.Shutdown(SocketShutdown.Both);
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Waiting without polling leaves both results queued, so the single call below has to
            // run them both, success first.
            while (Socket.PendingActions < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "the two results were not handed over");
                Thread.Sleep(1);
            }
            Assert.True(_lua.DoString<bool>("return sock:CallRunInMainFunc()"));
            Assert.Equal("0,3", Codes);
            Assert.False(_lua.DoString<bool>("return sock:CallRunInMainFunc()"));
        }
    }

    [Fact]
    public void A_reconnect_receives_nothing_of_the_old_connection()
    {
        using var oldPeer = new TcpPeer(IPAddress.Loopback);
        using var newPeer = new TcpPeer(IPAddress.Loopback);
        Connect("127.0.0.1", oldPeer.Port);
        using Socket oldServer = oldPeer.Accept();
        PollUntil(() => Codes == "0", "the first ConnectSuccess");
        using var stop = new CancellationTokenSource();
        // Keeps the old connection busy with the byte 'A' (0x41) during the switch. The exceptions
        // are expected, because the connection is closed under the running Send.
        var flood = new Thread(() =>
        {
            var junk = new byte[4096];
            Array.Fill(junk, (byte)'A');
            try { while (!stop.IsCancellationRequested) oldServer.Send(junk); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        flood.Start();
        // A poll here would move the old bytes into the collected data, so the loop only watches
        // the queue. It proves there is something for the reconnect to drop.
        var arrived = DateTime.UtcNow.AddSeconds(10);
        while (Socket.QueuedChunks == 0) { Assert.True(DateTime.UtcNow < arrived, "the old peer's bytes never arrived"); Thread.Sleep(1); }

        Connect("127.0.0.1", newPeer.Port);
        Assert.Equal(0, Socket.QueuedChunks);
        using (Socket newServer = newPeer.Accept())
        {
            // Setting the top bit puts each byte in 0x80 to 0xFF (0x41 becomes 0xC1), so an 'A' in
            // the data can only come from the old peer.
            newServer.Send(Pattern(3000, 5).Select(b => (byte)(b | 0x80)).ToArray());
            newServer.Shutdown(SocketShutdown.Both);
        }
        PollUntil(() => Codes.EndsWith(",3", StringComparison.Ordinal), "the new peer's close");
        // The order matters: the flag is seen only between sends, so closing the socket is what
        // frees a blocked Send and lets Join return.
        stop.Cancel();
        oldServer.Close();
        flood.Join();
        for (int i = 0; i < 10; i++) _lua.DoString("poll()");

        // Two successes and one close: the end of the old connection adds no code, even after ten
        // more polls.
        Assert.Equal("0,0,3", Codes);
        Assert.Equal(3000, Data.Length);
        Assert.DoesNotContain((byte)'A', Data);
    }

    [Fact]
    public void Close_drops_unread_bytes_and_keeps_results_already_handed_over()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        Connect("127.0.0.1", peer.Port);
        using Socket server = peer.Accept();
        server.Send([9, 9, 9]);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Both the success and the bytes must be waiting before Close, or the checks below would
        // prove nothing.
        while (Socket.QueuedChunks == 0 || Socket.PendingActions == 0) { Assert.True(DateTime.UtcNow < deadline); Thread.Sleep(1); }

        _lua.DoString("sock:Close()");
        Assert.Equal("", _lua.DoString<string>("return sock:GetBuffer()"));
        // poll() returns true because the queued success still runs after Close, while the unread
        // bytes are already gone.
        Assert.True(_lua.DoString<bool>("return poll()"));
        Assert.Equal("0", Codes);
        server.Close();
        // Leaves time for the peer's hang-up to be reported, which must not happen once the client
        // is closed.
        Thread.Sleep(50);
        Assert.False(_lua.DoString<bool>("return poll()"));
        Assert.Equal("0", Codes);

        int lines = _log.Messages.Count;
        // On a client that is already closed, both calls do nothing and do not even log.
        _lua.DoString("sock:Close() sock:SendMessage('x')");
        Assert.Equal(lines, _log.Messages.Count);
    }

    [Fact]
    public void A_connection_that_cannot_be_started_reports_1_at_once_from_inside_ConnectServer()
    {
        // 70000 is above the highest port, 65535, so the attempt fails within the call. The code
        // is there without a poll, unlike a refused connection, whose result waits in the queue.
        Assert.Equal("1", _lua.DoString<string>("sock:ConnectServer('127.0.0.1', 70000) return codelist()"));
        Assert.False(Socket.HasClient);
        Assert.Single(_log.Errors, e => e.StartsWith("Kestra_TcpSocket =================ConnectServer ：Exception=", StringComparison.Ordinal));
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_TcpSocket ===============Close");
        Assert.False(_lua.DoString<bool>("return poll()"));
    }

    [Fact]
    public void An_unresolvable_host_raises_a_script_error_and_leaves_the_client_idle()
    {
        // Names under .invalid are reserved never to resolve. This failure reaches the script as
        // an error and gives no code at all, and the client stays usable enough to ignore a send.
        string result = _lua.DoString<string>("""
            local ok, err = pcall(function() sock:ConnectServer("no-such-host.invalid", 80) end)
            sock:SendMessage("x")
            return tostring(ok) .. " " .. type(err)
            """)!;
        Assert.Equal("false string", result);
        Assert.False(Socket.HasClient);
        Assert.DoesNotContain(_log.Messages, m => m.Text.StartsWith("TcpSocket SendMessage", StringComparison.Ordinal));
        Assert.Equal("", Codes);
    }

    [Fact]
    public void Send_failures_are_logged_and_never_raised_in_the_script()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        Connect("127.0.0.1", peer.Port);
        Socket server = peer.Accept();
        PollUntil(() => Codes == "0", "ConnectSuccess");

        // pcall returns true because the exception is logged and does not cross into Lua.
        Assert.True(_lua.DoString<bool>("return pcall(function() sock:SendMessage(nil) end)"));
        Assert.Single(_log.Errors, e => e.StartsWith("TcpSocket SendMessage: Socket.Send failed\nSystem.ArgumentNullException", StringComparison.Ordinal));

        TcpPeer.Reset(server);
        PollUntil(() => Codes.Length > 1, "the failed read");
        // How many of the five sends fail is left open; the check below asks for at least one
        // logged SocketException.
        Assert.True(_lua.DoString<bool>("""
            return pcall(function() for i = 1, 5 do sock:SendMessage(string.rep("z", 70000)) end end)
            """));
        Assert.Contains(_log.Errors, e => e.StartsWith("TcpSocket SendMessage: Socket.Send failed\nSystem.Net.Sockets.SocketException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_in_one_result_still_runs_the_others_and_reaches_the_poll()
    {
        using var peer = new TcpPeer(IPAddress.Loopback);
        // The callback records the code before it raises, so the list shows that it ran.
        _lua.DoString("sock.onConnected = function(code) codes[#codes + 1] = code if code == 0 then error('boom') end end");
        Connect("127.0.0.1", peer.Port);
        peer.Accept().Close();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Socket.PendingActions < 2) { Assert.True(DateTime.UtcNow < deadline); Thread.Sleep(1); }

        // The method is passed without the colon syntax, so sock goes along as its own argument.
        // The error comes out only after the queue is finished, which is why the codes still end
        // in 3.
        string result = _lua.DoString<string>("local ok, err = pcall(sock.CallRunInMainFunc, sock) return tostring(ok) .. ' ' .. tostring(err)")!;
        Assert.StartsWith("false ", result);
        Assert.Contains("boom", result);
        Assert.Equal("0,3", Codes);
    }

    [Fact]
    public void The_class_shows_its_members_version_and_codes_to_the_scripts()
    {
        Assert.Equal("TcpSocket_1.0 false nil nil", _lua.DoString<string>(
            "return sock._VERSION .. ' ' .. tostring(sock.printDebugLog) .. ' ' .. tostring(sock.onMessage) .. ' ' .. tostring(sock.onError)"));
        Assert.Equal("0 1 2 3", _lua.DoString<string>("""
            local T = TcpSocket.SocketEventType
            return T.ConnectSuccess .. ' ' .. T.ConnectFailed .. ' ' .. T.ConnectException .. ' ' .. T.ConnectClose
            """));
        Assert.Equal("function", _lua.DoString<string>("sock.onMessage = function() end return type(sock.onMessage)"));
        // Assigning the version raises an error, so pcall gives false: the member is read-only to
        // scripts.
        Assert.False(_lua.DoString<bool>("return pcall(function() sock._VERSION = 'x' end)"));
        Assert.Contains(_log.Messages, m => m.Text == "new Kestra_TcpSocket");
    }
}
