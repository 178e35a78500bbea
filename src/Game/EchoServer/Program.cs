using System.Globalization;
using System.Net;

namespace Game.EchoServer;

/// <summary>
/// The sample game's echo server for trying the game-server connection: <c>EchoServer [--host ADDRESS] [--port N]</c>.
/// It listens on the loopback address unless told otherwise, sends every byte back over TCP on the port and
/// every message back over a WebSocket at "/echo" on the next port, and runs until Ctrl+C.
/// </summary>
public static class Program
{
    const string Usage = "usage: EchoServer [--host ADDRESS] [--port N]   (default 127.0.0.1, port 7777; 0 picks free ports)";

    public static int Main(string[] args)
    {
        IPAddress host = IPAddress.Loopback;
        int port = 7777;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--host" when IPAddress.TryParse(value, out IPAddress? address):
                    host = address;
                    i++;
                    break;
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65534:
                    port = p;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var tcp = new TcpEcho(host, port);
        using var ws = new WebSocketEcho(host, port == 0 ? 0 : port + 1);
        Console.WriteLine($"EchoServer: TCP echo on {Format(host, tcp.Port)}, WebSocket echo on ws://{Format(host, ws.Port)}/echo (Ctrl+C stops)");
        tcp.Run(stop.Token).Wait(CancellationToken.None);
        return 0;
    }

    static string Format(IPAddress host, int port) => new IPEndPoint(host, port).ToString();
}
