using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

/// <summary>A real listening socket on a loopback address that accepts one connection at a time.</summary>
sealed class TcpPeer : IDisposable
{
    readonly TcpListener _listener;

    public TcpPeer(IPAddress address)
    {
        _listener = new TcpListener(address, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Waits for the next client.</summary>
    public Socket Accept()
    {
        var accepting = _listener.AcceptSocketAsync();
        Assert.True(accepting.Wait(TimeSpan.FromSeconds(10)), "no client connected to the peer");
        return accepting.Result;
    }

    /// <summary>A port on which nothing listens (taken from a listener that was stopped again).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Reads until <paramref name="count"/> bytes arrived.</summary>
    public static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        using var stream = new NetworkStream(socket, ownsSocket: false) { ReadTimeout = 10000 };
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>Closes with a reset instead of an orderly shutdown.</summary>
    public static void Reset(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose() => _listener.Stop();
}
