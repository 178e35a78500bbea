/*
 * Measures how many requests one host serves at once: the server's handler counts those open and
 * keeps the peak, while MostAtOnce sets the limit, sends four requests and returns that peak.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>The connection limit per host is the process's: its test runs alone.</summary>
[Collection(ProcessWide.Name)]
public sealed class ConnectionLimitTests
{
    [Fact]
    public void Requests_to_one_host_share_the_limit_and_a_new_limit_applies_to_later_requests()
    {
        int open = 0, most = 0;
        using var server = new TestWebServer(async (c, stop) =>
        {
            int now = Interlocked.Increment(ref open);
            InterlockedMax(ref most, now);
            // Holding each request for 300 ms makes those allowed together overlap; with instant
            // replies the peak could stay at 1 without any limit.
            await Task.Delay(300, stop);
            Interlocked.Decrement(ref open);
            await TestWebServer.Reply(c, 200, "ok");
        });

        int MostAtOnce(int limit)
        {
            WebRequest.ConnectionLimitPerHost = limit;
            Volatile.Write(ref most, 0);
            var requests = Enumerable.Range(0, 4).Select(i => WebRequest.Get(server.Url("r" + i))).ToList();
            foreach (var r in requests) r.SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => requests.TrueForAll(r => r.IsDone), TimeSpan.FromSeconds(20)));
            Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
            requests.ForEach(r => r.Dispose());
            return Volatile.Read(ref most);
        }

        try
        {
            Assert.Equal(1, MostAtOnce(1));
            Assert.Equal(4, MostAtOnce(0));
            // Setting 0 lifts the limit, and it reads back as int.MaxValue.
            Assert.Equal(int.MaxValue, WebRequest.ConnectionLimitPerHost);
        }
        finally
        {
            WebRequest.ConnectionLimitPerHost = 0;
        }
    }

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the peak between read and swap, and stops once the
        // stored peak is at least the value.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
