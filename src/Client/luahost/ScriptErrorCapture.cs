using System.Collections.Concurrent;
using Engine;

namespace Client.LuaHost;

/// <summary>
/// The error capture of one world's Lua host. Errors and exceptions logged on any thread of the world (or where
/// no world runs) are kept until the host hands them to the scripts; while the start-up error window is open,
/// an exception is also queued for the start-up error dialog, which the host opens on the main thread. Each host
/// start arms it afresh; a teardown leaves it armed for the world's next host.
/// </summary>
public sealed class ScriptErrorCapture
{
    readonly World _world;
    readonly ConcurrentQueue<(string Message, string StackTrace)> _pendingStartErrors = new();
    readonly Log.Handler _startErrorHandler, _captureHandler;
    List<string> _threadedLogs = [];

    public ScriptErrorCapture(World world)
    {
        _world = world;
        _startErrorHandler = LogMessageReceivedThreaded_Update;
        _captureHandler = LogMessageReceivedThreaded;
    }

    /// <summary>Texts captured and not yet handed over.</summary>
    public int Count
    {
        get
        {
            var logs = _threadedLogs;
            lock (logs) return logs.Count;
        }
    }

    /// <summary>Starts over with an empty list and the start-up error window open.</summary>
    public void Arm()
    {
        Disarm();
        _threadedLogs = [];
        _pendingStartErrors.Clear();
        Log.MessageReceivedThreaded += _startErrorHandler;
        Log.MessageReceivedThreaded += _captureHandler;
    }

    /// <summary>Closes the start-up error window; capture goes on.</summary>
    public void CloseStartWindow() => Log.MessageReceivedThreaded -= _startErrorHandler;

    /// <summary>Stops capturing (the world ends).</summary>
    public void Disarm()
    {
        Log.MessageReceivedThreaded -= _startErrorHandler;
        Log.MessageReceivedThreaded -= _captureHandler;
    }

    /// <summary>The next exception of the start-up error window, in the order logged.</summary>
    public bool TryTakeStartError(out (string Message, string StackTrace) error) => _pendingStartErrors.TryDequeue(out error);

    /// <summary>
    /// Hands every captured text, in order, to <paramref name="show"/> and empties the list, also when a hand-over
    /// raises (the texts after it are dropped). Nothing is captured meanwhile, so texts the hand-over logs wait for the next drain.
    /// </summary>
    public void Drain(Action<string> show)
    {
        var logs = _threadedLogs;
        if (logs.Count == 0) return;
        Log.MessageReceivedThreaded -= _captureHandler;
        lock (logs)
        {
            try
            {
                foreach (string text in logs) show(text);
            }
            finally
            {
                logs.Clear();
                Log.MessageReceivedThreaded += _captureHandler;
            }
        }
    }

    void LogMessageReceivedThreaded(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception) || !LoggedHere()) return;
        string text = (type == LogType.Error ? "Error" : "Exception") + "\n" + message + "\n" + stackTrace;
        var logs = _threadedLogs;
        lock (logs) logs.Add(text);
    }

    void LogMessageReceivedThreaded_Update(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception && LoggedHere()) _pendingStartErrors.Enqueue((message, stackTrace));
    }

    // A message belongs to this world when it was logged in the world's flow, or where no world runs at all.
    bool LoggedHere() => World.CurrentOrNull is not { } world || ReferenceEquals(world, _world);
}
