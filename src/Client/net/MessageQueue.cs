using System.Collections.Concurrent;
using Engine;

namespace Client.Net;

/// <summary>How the socket clients hand their queued chunks to the scripts.</summary>
internal static class MessageQueue
{
    /// <summary>
    /// Takes every queued chunk: the shared empty array when none is queued, a lone chunk itself, otherwise
    /// the chunks concatenated in queue order (chunks arriving meanwhile included), with a log line when asked.
    /// </summary>
    public static byte[] TakeAll(ConcurrentQueue<byte[]> queue, byte[] empty, bool log, string logFormat)
    {
        if (!queue.TryDequeue(out byte[]? first)) return empty;
        if (queue.IsEmpty) return first;
        var chunks = new List<byte[]> { first };
        int total = first.Length;
        while (queue.TryDequeue(out byte[]? next))
        {
            chunks.Add(next);
            total += next.Length;
        }
        var all = new byte[total];
        int at = 0;
        foreach (byte[] chunk in chunks)
        {
            chunk.CopyTo(all, at);
            at += chunk.Length;
        }
        if (log) Log.Info(string.Format(logFormat, total));
        return all;
    }
}
