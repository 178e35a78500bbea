using System.Diagnostics;
using System.Globalization;

namespace Lua.Bench.Peers;

/// <summary>Times a peer's loops the way the main benchmark times the runtime's, and prints "case TAB ns".</summary>
public static class PeerClock
{
    public static void Report(string name, Action loop, Action empty, int n)
    {
        loop();
        double best = double.MaxValue;
        for (int round = 0; round < Workload.Rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            loop();
            long t1 = Stopwatch.GetTimestamp();
            empty();
            long t2 = Stopwatch.GetTimestamp();
            best = Math.Min(best, ((t1 - t0) - (t2 - t1)) * 1e9 / Stopwatch.Frequency / n);
        }
        Console.WriteLine($"{name}\t{best.ToString("F1", CultureInfo.InvariantCulture)}");
    }
}
