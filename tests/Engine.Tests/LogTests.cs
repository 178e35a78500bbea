/*
 * Tests the static Log events with many threads, exceptions and handlers that misbehave.
 * MessageReceivedThreaded calls its handlers on the thread that logs, while MessageReceived calls
 * them on the main thread and holds messages from other threads until the next frame. Handlers are
 * taken off again before a test ends, since a leftover one would go on receiving later messages.
 */
namespace Engine.Tests;

/// <summary>
/// The events are shared by the whole process, and xUnit does not run tests of one collection at
/// the same time as each other.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LogTests : EngineTest
{
    [Fact]
    public void EightThreadsLoggingAtOnceLoseNoMessageInTheThreadedCallback()
    {
        const int Threads = 8, PerThread = 5000;
        var seen = new List<(string Text, int Thread)>();
        // Runs on all eight threads at once, and List is not thread-safe, hence the lock.
        Log.Handler handler = (text, _, _) => { lock (seen) seen.Add((text, Environment.CurrentManagedThreadId)); };
        Log.MessageReceivedThreaded += handler;
        try
        {
            // Holds the workers back until all eight are running, so that their messages overlap.
            using var start = new Barrier(Threads);
            var threadIds = new int[Threads];
            var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                threadIds[t] = Environment.CurrentManagedThreadId;
                start.SignalAndWait();
                for (int i = 0; i < PerThread; i++)
                {
                    if (i % 3 == 0) Log.Warning($"t{t} m{i}");
                    else Log.Info($"t{t} m{i}");
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());

            List<(string Text, int Thread)> mine;
            // Leaves out messages from elsewhere that do not begin with "t".
            lock (seen) mine = seen.Where(s => s.Text.StartsWith('t')).ToList();
            Assert.Equal(Threads * PerThread, mine.Count);
            // The count alone could hide a lost message behind a doubled one; 40,000 distinct
            // texts rule that out.
            Assert.Equal(Threads * PerThread, mine.Select(m => m.Text).Distinct().Count());
            for (int t = 0; t < Threads; t++)
                Assert.All(mine.Where(m => m.Text.StartsWith($"t{t} ", StringComparison.Ordinal)), m => Assert.Equal(threadIds[t], m.Thread));
        }
        finally { Log.MessageReceivedThreaded -= handler; }
    }

    [Fact]
    public void HandlersCanComeAndGoFromOtherThreadsWhileMessagesFlow()
    {
        int delivered = 0;
        bool stop = false;
        var logger = new Thread(() => { while (!Volatile.Read(ref stop)) Log.Info("churn"); });
        var churners = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // How many calls arrive during the run depends on timing, so the total itself is not
            // checked.
            Log.Handler h = (_, _, _) => Interlocked.Increment(ref delivered);
            for (int i = 0; i < 2000; i++)
            {
                Log.MessageReceivedThreaded += h;
                Log.MessageReceivedThreaded -= h;
            }
        })).ToList();
        logger.Start();
        churners.ForEach(c => c.Start());
        churners.ForEach(c => c.Join());
        // Set only after the churners have finished, so messages flow during all 8,000 pairs of
        // add and remove.
        Volatile.Write(ref stop, true);
        logger.Join();

        // Had a removal been lost among the concurrent changes, a handler would still be attached
        // and raise the count.
        int before = delivered;
        Log.Info("after all handlers left");
        Assert.Equal(before, delivered);
    }

    [Fact]
    public void MainThreadCallbackGetsOtherThreadsMessagesAtTheNextFrame()
    {
        var received = new List<(string Text, int Thread)>();
        Log.Handler handler = (text, _, _) => received.Add((text, Environment.CurrentManagedThreadId));
        Log.MessageReceived += handler;
        try
        {
            Log.Info("from main");
            Assert.Equal("from main", Assert.Single(received).Text);
            var other = new Thread(() => Log.Error("from pool"));
            other.Start();
            other.Join();
            // The other thread has finished logging, yet its message waits for the frame.
            Assert.Single(received);
            Host.Tick();
            Assert.Equal(("from pool", Environment.CurrentManagedThreadId), received[1]);
        }
        finally { Log.MessageReceived -= handler; }
    }

    [Fact]
    public void ErrorsWarningsAndExceptionsCarryStackTraces()
    {
        var got = new List<(LogType Type, string Text, string Trace)>();
        Log.Handler handler = (text, trace, type) => got.Add((type, text, trace));
        Log.MessageReceivedThreaded += handler;
        try
        {
            Log.Info("plain");
            Log.Warning("careful");
            Log.Error("bad");
            // An exception gets its stack trace by being thrown. The trace must name Throw, where
            // it began, and not just the method that logged it.
            try { Throw(); }
            catch (InvalidOperationException e) { Log.Exception(e); }
        }
        finally { Log.MessageReceivedThreaded -= handler; }

        Assert.Equal([LogType.Info, LogType.Warning, LogType.Error, LogType.Exception], got.Select(g => g.Type));
        Assert.Equal("", got[0].Trace);
        Assert.Contains(nameof(ErrorsWarningsAndExceptionsCarryStackTraces), got[1].Trace);
        Assert.Contains(nameof(ErrorsWarningsAndExceptionsCarryStackTraces), got[2].Trace);
        Assert.Equal("InvalidOperationException: thrown here", got[3].Text);
        Assert.Contains(nameof(Throw), got[3].Trace);

        static void Throw() => throw new InvalidOperationException("thrown here");
    }

    [Fact]
    public void AHandlerThatLogsOrThrowsDoesNotRecurseOrStopOthers()
    {
        int calls = 0, after = 0;
        // Logs from inside its own call; a count of 1 shows that the warning does not come back to
        // it.
        Log.Handler logging = (text, _, _) => { calls++; Log.Warning("handler saw " + text); };
        Log.Handler throwing = (_, _, _) => throw new InvalidOperationException("handler broke");
        Log.Handler counting = (_, _, _) => after++;
        Log.MessageReceivedThreaded += logging;
        Log.MessageReceivedThreaded += throwing;
        Log.MessageReceived += counting;
        try { Log.Info("one"); }
        finally
        {
            Log.MessageReceivedThreaded -= logging;
            Log.MessageReceivedThreaded -= throwing;
            Log.MessageReceived -= counting;
        }
        Assert.Equal(1, calls);
        // "one" arrives despite the throwing handler, and the nested warning has not been passed
        // on to this handler.
        Assert.Equal(1, after);
    }
}
