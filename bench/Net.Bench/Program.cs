/*
 * Compares the Lua-facing TcpSocket with plain sockets over loopback, for throughput and for
 * round-trip time, and prints two tables and a goal check. StreamingPeer and EchoPeer run the far
 * end on background threads and hand back a port to connect to. The plain methods drive a Socket
 * directly, while the Lua ones get a state from NewScripts, whose global functions do the sending
 * and polling. Each measurement opens its own peer and connection, so none inherits buffered data
 * from another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Lua;

namespace Net.Bench;

// Loopback TCP through the scripts' TcpSocket against plain C# sockets in the same run:
// - throughput: a peer streams 256 MiB into the client; the scripts drain it with one poll per frame-sized
//   interval (16.7 ms). Baseline: a plain Socket reader doing the same reads (at most 1024 bytes each, every
//   chunk copied out), and for scale a reader with 64 KiB reads.
// - latency: a 64-byte message to an echo peer and back, through Lua (send, then poll) against a plain Socket
//   send and blocking receive; the Lua round trip is measured polling without pause and polling once a frame.
public static class Program
{
    /// <summary>
    /// 268,435,456 bytes. The sender and both readers rely on this total: the readers treat a
    /// smaller count as an error.
    /// </summary>
    const long StreamBytes = 256L << 20;
    const double FrameMs = 1000.0 / 60.0;
    const int Rounds = 5;
    const int Trips = 5000;
    const int WarmTrips = 500;
    /// <summary>
    /// Far fewer trips than the other clients make, because each takes at least about one frame of
    /// waiting.
    /// </summary>
    const int FrameTrips = 200;

    public static int Main()
    {
        Log.WriteToConsole = false;
        Console.WriteLine($"Loopback throughput, {StreamBytes >> 20} MiB per round, best of {Rounds} rounds:");
        Console.WriteLine("| reader | MiB/s | ratio to the 1024-byte Socket reader |");
        Console.WriteLine("|---|---:|---:|");
        // These are rates, so the best round is the largest and the search starts from 0.
        double plain = 0, wide = 0, lua = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // The three readers take turns within a round, so a slow spell of the machine is less
            // likely to hit just one of them.
            plain = Math.Max(plain, PlainThroughput(1024));
            wide = Math.Max(wide, PlainThroughput(65536));
            lua = Math.Max(lua, LuaThroughput());
        }
        Console.WriteLine($"| Socket.Receive, 1024-byte reads, chunk copied (baseline) | {plain:F0} | 1.00 |");
        Console.WriteLine($"| Socket.Receive, 65536-byte reads, chunk copied | {wide:F0} | {wide / plain:F2} |");
        Console.WriteLine($"| TcpSocket, drained by a Lua poll every {FrameMs:F1} ms | {lua:F0} | {lua / plain:F2} |");

        Console.WriteLine();
        Console.WriteLine($"Round trip of 64 bytes through an echo peer ({Trips} trips after {WarmTrips}; {FrameTrips} when polled once a frame), µs:");
        Console.WriteLine("| client | p50 | p99 | p50 ratio | p99 ratio |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var (basePlain50, basePlain99) = PlainRoundTrip();
        var (busy50, busy99) = LuaRoundTrip(perFrame: false);
        var (frame50, frame99) = LuaRoundTrip(perFrame: true);
        Console.WriteLine($"| Socket.Send + Socket.Receive (baseline) | {basePlain50:F1} | {basePlain99:F1} | 1.00 | 1.00 |");
        Console.WriteLine($"| TcpSocket through Lua, polled without pause | {busy50:F1} | {busy99:F1} | {busy50 / basePlain50:F2} | {busy99 / basePlain99:F2} |");
        Console.WriteLine($"| TcpSocket through Lua, polled once a frame | {frame50:F1} | {frame99:F1} | {frame50 / basePlain50:F2} | {frame99 / basePlain99:F2} |");
        // A reply that lands just after a poll waits for the next one, hence the whole frame in
        // the allowance. A baseline p50 of 60 µs gives 90 + 16,667 = 16,757 µs.
        double limit = 1.5 * basePlain50 + FrameMs * 1000;
        Console.WriteLine($"Goal: p50 polled once a frame at most 1.5 x baseline p50 + one frame = {limit:F0} µs: {(frame50 <= limit ? "met" : "not met")}.");
        return 0;
    }

    /// <summary>A listener that streams the bytes to its first client, then closes.</summary>
    static (int Port, Thread Thread) StreamingPeer()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var thread = new Thread(() =>
        {
            using Socket client = listener.AcceptSocket();
            // One client is enough; the accepted socket stays open after the listener stops.
            listener.Stop();
            var block = new byte[65536];
            new Random(1).NextBytes(block);
            // Math.Min would shorten a last partial block; with the present size the stream is
            // exactly 4,096 full blocks.
            for (long left = StreamBytes; left > 0; left -= block.Length) client.Send(block, (int)Math.Min(left, block.Length), SocketFlags.None);
            // Ends the stream, so that the plain reader's Receive returns 0 and its loop finishes.
            client.Shutdown(SocketShutdown.Both);
        })
        { IsBackground = true };
        thread.Start();
        return (port, thread);
    }

    static double PlainThroughput(int readSize)
    {
        var (port, peer) = StreamingPeer();
        // Started before connecting, as in LuaThroughput, so both rates include the connection
        // setup.
        var watch = Stopwatch.StartNew();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 262144 };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[readSize];
        long total = 0;
        int read;
        while ((read = socket.Receive(buffer)) > 0)
        {
            byte[] chunk = buffer.AsSpan(0, read).ToArray();
            total += chunk.Length;
        }
        watch.Stop();
        peer.Join();
        // Guards against reporting a rate for a stream that was cut short, since the rate below
        // assumes the full size.
        if (total != StreamBytes) throw new InvalidOperationException($"the plain reader got {total} bytes");
        // 256 MiB read in 0.5 s gives 512.
        return StreamBytes / (1024.0 * 1024.0) / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns a bound state that the caller must dispose, with one socket in the global sock. poll
    /// adds to a running total and returns it, trip sends and spins until 64 bytes are back, and
    /// send with arrived splits that trip so that the caller can wait between polls. A reply may
    /// come in pieces, so lengths are added up and not compared with a single read.
    /// </summary>
    static LuaState NewScripts()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(lua);
        lua.DoString("""
            total, closed = 0, false
            sock = TcpSocket.New()
            sock.onConnected = function(code) if code ~= 0 then closed = true end end
            function poll()
              sock:CallRunInMainFunc()
              total = total + #sock:GetBuffer()
              return total
            end
            message = string.rep("m", 64)
            function trip()
              sock:SendMessage(message)
              local got = 0
              repeat
                sock:CallRunInMainFunc()
                got = got + #sock:GetBuffer()
              until got >= 64
            end
            waiting = 0
            function send() sock:SendMessage(message) waiting = 64 end
            function arrived()
              sock:CallRunInMainFunc()
              waiting = waiting - #sock:GetBuffer()
              return waiting <= 0
            end
            """);
        return lua;
    }

    static double LuaThroughput()
    {
        using LuaState lua = NewScripts();
        LuaFunction poll = lua.GetFunction("poll")!;
        var (port, peer) = StreamingPeer();
        var watch = Stopwatch.StartNew();
        lua.DoString($"sock:ConnectServer('127.0.0.1', {port})");
        double next = 0;
        // poll returns the total so far and not the size of the last read, so the loop ends once
        // the whole stream has come through.
        while (poll.Invoke<long>() < StreamBytes)
        {
            // Deadlines are counted from the start (16.7, 33.3, 50 ms), so a slow poll or a long
            // sleep does not push back the later ones.
            next += FrameMs;
            while (watch.Elapsed.TotalMilliseconds < next) Thread.Sleep(1);
            // closed is set by a nonzero onConnected code, which can come while bytes are still
            // waiting. One more poll collects them before the stream is judged too short; they
            // stay in total, so the loop condition sees them too.
            if (lua.GetGlobal<bool>("closed") && lua.DoString<long>("return poll()") < StreamBytes) throw new InvalidOperationException("the stream ended early");
        }
        watch.Stop();
        peer.Join();
        lua.DoString("sock:Close()");
        return StreamBytes / (1024.0 * 1024.0) / watch.Elapsed.TotalSeconds;
    }

    /// <summary>A listener that sends every byte back to its one client until it leaves.</summary>
    static int EchoPeer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        new Thread(() =>
        {
            using Socket client = listener.AcceptSocket();
            listener.Stop();
            client.NoDelay = true;
            var block = new byte[4096];
            int read;
            // Ends on a normal close, when Receive returns 0, or on a socket error when the client
            // drops the connection.
            try { while ((read = client.Receive(block)) > 0) client.Send(block, read, SocketFlags.None); }
            catch (SocketException) { }
        })
        { IsBackground = true }.Start();
        // The listener is still open here: it stops after a client connects, and no client knows
        // the port before this returns.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static (double P50, double P99) PlainRoundTrip()
    {
        int port = EchoPeer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var message = new byte[64];
        var reply = new byte[64];
        var times = new List<double>();
        for (int i = 0; i < WarmTrips + Trips; i++)
        {
            long start = Stopwatch.GetTimestamp();
            socket.Send(message);
            // TCP may deliver the 64 bytes in several pieces, so it reads on until the reply is
            // complete.
            for (int got = 0; got < reply.Length;) got += socket.Receive(reply, got, reply.Length - got, SocketFlags.None);
            // The first 500 trips run but are not recorded.
            if (i >= WarmTrips) times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        return Percentiles(times);
    }

    static (double P50, double P99) LuaRoundTrip(bool perFrame)
    {
        using LuaState lua = NewScripts();
        int port = EchoPeer();
        // The loop below waits until CallRunInMainFunc returns true, so connecting is not part of
        // any measured trip.
        lua.DoString($"sock:ConnectServer('127.0.0.1', {port})");
        while (!lua.DoString<bool>("return sock:CallRunInMainFunc()")) Thread.Sleep(1);
        LuaFunction trip = lua.GetFunction("trip")!, send = lua.GetFunction("send")!, arrived = lua.GetFunction("arrived")!;
        var times = new List<double>();
        if (!perFrame)
        {
            for (int i = 0; i < WarmTrips + Trips; i++)
            {
                long start = Stopwatch.GetTimestamp();
                trip.Call();
                if (i >= WarmTrips) times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
        }
        else
        {
            // One clock and one deadline run through all the trips, so the polls keep to the frame
            // grid and a new send follows directly on the poll that ended the previous trip. All
            // 200 trips are recorded.
            var watch = Stopwatch.StartNew();
            double next = 0;
            for (int i = 0; i < FrameTrips; i++)
            {
                long start = Stopwatch.GetTimestamp();
                send.Call();
                do
                {
                    // The wait comes before the poll, so even an immediate reply is seen no sooner
                    // than the next frame.
                    next += FrameMs;
                    while (watch.Elapsed.TotalMilliseconds < next) Thread.Sleep(1);
                }
                while (!arrived.Invoke<bool>());
                times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
        }
        lua.DoString("sock:Close()");
        return Percentiles(times);
    }

    /// <summary>
    /// Sorts the given list in place and picks by index: 5,000 times give entries 2,500 and 4,950,
    /// 200 times give 100 and 198. The list must not be empty.
    /// </summary>
    static (double P50, double P99) Percentiles(List<double> times)
    {
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)]);
    }
}
