/*
 * Binds and starts listening in the constructor, so Port can be read before Run begins its accept
 * loop. Run hands each client to an Echo task of its own, and its token ends both the loop and
 * those tasks, while Dispose only stops the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.EchoServer;

/// <summary>Accepts TCP clients and sends each one back what it sends, until stopped.</summary>
sealed class TcpEcho : IDisposable
{
    readonly TcpListener _listener;

    public TcpEcho(IPAddress host, int port)
    {
        _listener = new TcpListener(host, port);
        _listener.Start();
    }

    /// <summary>
    /// Read from the bound socket, so a listener created with port 0 reports the port the system
    /// picked.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task Run(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket client = await _listener.AcceptSocketAsync(stop).ConfigureAwait(false);
                // Not awaited, so one long-lived client does not hold up the next accept.
                _ = Task.Run(() => Echo(client, stop), stop);
            }
        }
        catch (OperationCanceledException) { }
    }

    static async Task Echo(Socket client, CancellationToken stop)
    {
        using (client)
        {
            Console.WriteLine($"EchoServer: TCP client {client.RemoteEndPoint} connected");
            var block = new byte[65536];
            try
            {
                int read;
                // A receive of 0 bytes means the client has closed its sending side, which ends
                // the loop.
                while ((read = await client.ReceiveAsync(block, stop).ConfigureAwait(false)) > 0)
                    await client.SendAsync(block.AsMemory(0, read), stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException) { }
            Console.WriteLine("EchoServer: TCP client left");
        }
    }

    public void Dispose() => _listener.Stop();
}
