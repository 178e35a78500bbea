/*
 * Drives the WebSocket client from Lua scripts against a live peer and checks what reaches the
 * scripts and the log. The constructor creates a Lua object `ws` whose callbacks append to the Lua
 * table `events`, and its messages land either in `messages`, through the script function `take`,
 * or in the buffer that `GetBuffer` empties. Tests connect with `Open`, send from Lua, then let
 * `FramesUntil` run frames until the awaited event or message shows up. Without those frames no
 * callback would run, so an assertion placed directly after a send would see the old state.
 */
using Client.Net;
using Engine.Hosting;
using Engine.Lua;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The WebSocket client as the scripts drive it, against a WebSocket endpoint of the framework's web server.</summary>
public sealed class LuaWebSocketTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly LuaState _lua = new(new LuaStateOptions { OpenNativeModules = false });
    readonly WebSocketPeer _peer = new();

    public LuaWebSocketTests()
    {
        LuaBindings.BindAll(_lua);
        // The script below and the tests read `address` as a Lua global, so it is set before any
        // script that connects.
        _lua.SetGlobal("address", _peer.Address);
        // The callbacks look up `events` and `messages` by global name at each call, so a test can
        // start afresh by assigning a new table. `take` turns the byte array into a Lua string,
        // which makes `#` count bytes and lets C# read it back as `byte[]`.
        _lua.DoString("""
            events, messages = {}, {}
            ws = KestraWebSocket.LuaWebSocket.New()
            ws.onConnected = function(code) events[#events + 1] = "code " .. code end
            ws.onError = function(text) events[#events + 1] = "error" end
            function take(bytes) messages[#messages + 1] = lualink.tolstring(bytes) end
            function eventlist() return table.concat(events, ",") end
            """);
    }

    public void Dispose()
    {
        // The socket is closed through the script while the Lua machine still exists, and the peer
        // goes after it. The host is disposed last because frames and client depend on it until
        // then.
        _lua.DoString("ws:Close()");
        _lua.Dispose();
        _peer.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    string Events => _lua.DoString<string>("return eventlist()")!;

    /// <summary>Runs frames until the condition holds; the client raises its events at the start of a frame.</summary>
    void FramesUntil(Func<bool> done, string what)
    {
        // The deadline is real time, since the echo crosses a real socket. The short sleep after
        // each frame gives the network time to deliver, and a failure reports the events seen so
        // far.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; events so far: {Events}");
            _host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    void Open()
    {
        _lua.DoString("ws:ConnectServer(address)");
        // Demands the exact text "code 0", so `events` must be empty before the call. A test that
        // reconnects has to reset the table first.
        FramesUntil(() => Events == "code 0", "the open event");
    }

    [Fact]
    public void With_onMessage_set_every_message_goes_to_it_as_a_byte_array_and_the_queue_stays_empty()
    {
        _lua.DoString("ws.onMessage = function(bytes) kinds = (kinds or '') .. type(bytes) .. #bytes .. ' ' take(bytes) end");
        Open();
        // The raw C# string leaves the backslashes alone, so Lua decodes them: `\0`, `\1`, six
        // letters and `\255` give nine bytes. The first two sends come back unchanged, while
        // "both" makes the peer answer with one binary and one text message, hence four messages
        // for three sends.
        _lua.DoString("""
            ws:SendMessage("\0\1binary\255")
            ws:SendMessageByText("text é")
            ws:SendMessageByText("both")
            """);
        FramesUntil(() => _lua.DoString<int>("return #messages") == 4, "four messages");
        byte[][] expected = [[0, 1, .. "binary"u8, 255], "text é"u8.ToArray(), [1, 2, 3], "héllo"u8.ToArray()];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], _lua.DoString<byte[]>($"return messages[{i + 1}]"));
        // Sizes are in UTF-8 bytes: "text é" has six characters but seven bytes, and "héllo" has
        // five characters but six bytes.
        Assert.Equal("userdata9 userdata7 userdata3 userdata6 ", _lua.DoString<string>("return kinds"));
        Assert.Equal("", _lua.DoString<string>("return ws:GetBuffer()"));
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============ConnectServer address:" + _peer.Address);
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============Socket_OnOpen");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Without_onMessage_messages_queue_up_and_come_back_concatenated_in_order()
    {
        _lua.DoString("ws.printDebugLog = true");
        Open();
        _lua.DoString("""
            for i = 1, 20 do ws:SendMessageByText("m" .. i .. ";") end
            ws:SendMessage("bin")
            """);
        string expected = string.Concat(Enumerable.Range(1, 20).Select(i => $"m{i};")) + "bin";
        string got = "";
        // `GetBuffer` hands out the queued bytes and removes them, so the condition itself gathers
        // the pieces across frames. The end is reached at 74 characters: nine of three ("m1;"),
        // eleven of four ("m10;") and "bin".
        FramesUntil(() => (got += _lua.DoString<string>("return ws:GetBuffer()")).Length >= expected.Length, "the echoes");
        Assert.Equal(expected, got);
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============Socket_OnMessage,IsBinary:False,IsText:True");
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============Socket_OnMessage,IsText:3");
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============Socket_OnMessage,IsBinary:3");
    }

    [Fact]
    public void An_unreachable_server_gives_onError_then_3_and_never_1()
    {
        _lua.SetGlobal("nowhere", $"ws://127.0.0.1:{TcpPeer.UnusedPort()}/echo");
        _lua.DoString("ws:ConnectServer(nowhere)");
        FramesUntil(() => Events.Contains("code", StringComparison.Ordinal), "the close event");
        // Extra frames give a second or late event the chance to appear before the exact list is
        // compared.
        _host.RunFrames(5);
        Assert.Equal("error,code 3", Events);
        Assert.Single(_log.Errors, e => e.StartsWith("Kestra_LuaWebSocket ===============Socket_OnError:", StringComparison.Ordinal));
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============Socket_OnClose");
    }

    [Fact]
    public void The_peer_closing_gives_3_and_Close_ends_everything_of_the_old_connection()
    {
        Open();
        // The peer answers 'bye' by closing, which reaches the script as code 3 without a
        // preceding error.
        _lua.DoString("ws:SendMessageByText('bye')");
        FramesUntil(() => Events == "code 0,code 3", "the close event");

        _lua.DoString("events = {} ws:ConnectServer(address)");
        FramesUntil(() => Events == "code 0", "the second open event");
        _lua.DoString("ws:SendMessageByText('queued')");
        FramesUntil(QueueHasBytes, "the echo");
        Assert.Equal("queued", _lua.DoString<string>("return held"));
        // The echo of 'late' can still be under way when `Close` runs. The buffer must be empty at
        // once, and the frames and the pause that follow give the echo time to arrive if it were
        // still let through. `events` staying at "code 0" shows that closing from the script
        // raises no code 3.
        _lua.DoString("ws:SendMessageByText('late') ws:Close()");
        Assert.Equal("", _lua.DoString<string>("return ws:GetBuffer()"));
        _host.RunFrames(30);
        Thread.Sleep(100);
        _host.RunFrames(5);
        Assert.Equal("code 0", Events);
        Assert.Equal("", _lua.DoString<string>("return ws:GetBuffer()"));
        Assert.Contains(_log.Messages, m => m.Text == "Kestra_LuaWebSocket ===============Close");
    }

    /// <summary>
    /// Reading the queue empties it, so a successful check stores the bytes in the Lua global
    /// `held` for the assertion that follows.
    /// </summary>
    bool QueueHasBytes() => _lua.DoString<bool>("local b = ws:GetBuffer() if #b > 0 then held = b return true end return false");

    [Fact]
    public void A_message_over_the_size_limit_closes_the_connection_with_3_and_a_log_line()
    {
        _lua.DoString("ws.onMessage = take");
        Open();
        // 'big:N' makes the peer send one message of N bytes. Exactly 16777216 bytes still arrive;
        // one byte more closes the connection and leaves the message count at 1.
        _lua.DoString($"ws:SendMessageByText('big:{WebSocketConnection.DefaultMaxMessageBytes}')");
        FramesUntil(() => _lua.DoString<int>("return #messages") == 1, "the message at the limit");
        Assert.Equal(WebSocketConnection.DefaultMaxMessageBytes, _lua.DoString<int>("return #messages[1]"));

        _lua.DoString($"ws:SendMessageByText('big:{WebSocketConnection.DefaultMaxMessageBytes + 1}')");
        FramesUntil(() => Events.EndsWith("code 3", StringComparison.Ordinal), "the close event");
        Assert.Equal("code 0,code 3", Events);
        Assert.Equal(1, _lua.DoString<int>("return #messages"));
        Assert.Single(_log.Errors, e => e.StartsWith("WebSocketConnection: a message of more than 16777216 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void An_address_no_client_can_be_made_for_raises_a_script_error_and_sends_no_code()
    {
        // `pcall` turns the raised error into `false`, with `ws` passed explicitly as self. The
        // two sends stand outside `pcall`, so an error from sending without a connection would
        // fail the test.
        Assert.Equal("false false", _lua.DoString<string>("""
            local a = pcall(ws.ConnectServer, ws, "not an address")
            local b = pcall(ws.ConnectServer, ws, "http://127.0.0.1/echo")
            ws:SendMessage("nothing") ws:SendMessageByText("nothing")
            return tostring(a) .. " " .. tostring(b)
            """));
        _host.RunFrames(3);
        Assert.Equal("", Events);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_class_sits_in_its_module_with_its_version_and_codes()
    {
        // `rawget` bypasses any metatable on the globals, proving that the class is reachable
        // through its module and is not itself a global.
        Assert.Equal("KestraWebSocket_1.0 nil 0 1 2 3", _lua.DoString<string>("""
            local T = KestraWebSocket.LuaWebSocket.SocketEventType
            return ws._VERSION .. " " .. tostring(rawget(_G, "LuaWebSocket")) .. " " .. T.ConnectSuccess .. " " .. T.ConnectFailed .. " "
              .. T.ConnectException .. " " .. T.ConnectClose
            """));
        Assert.Equal("nil", _lua.DoString<string>("return tostring(ws.CallRunInMainFunc)"));
        Assert.Contains(_log.Messages, m => m.Text == "new Kestra_LuaWebSocket");
    }
}
