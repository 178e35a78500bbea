using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

public enum LogType { Error, Assert, Warning, Info, Exception }

/// <summary>A logged message.</summary>
public readonly record struct LogMessage(LogType Type, string Text, string StackTrace, int ThreadId);

/// <summary>
/// The engine log. <see cref="MessageReceivedThreaded"/> is called synchronously on the thread that logged;
/// <see cref="MessageReceived"/> is called on the main thread (messages from other threads arrive at the next frame).
/// Both can be subscribed and unsubscribed from any thread.
/// </summary>
public static class Log
{
    public delegate void Handler(string text, string stackTrace, LogType type);

    static readonly object s_gate = new();
    static Handler[] s_threaded = [];
    static Handler[] s_main = [];
    static readonly ConcurrentQueue<LogMessage> s_queuedForMain = new();

    /// <summary>Which message types capture a stack trace (exceptions always carry their own).</summary>
    public static bool StackTraceForInfo { get; set; }

    /// <summary>Write messages to the console (standard error).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest type written to the console: Info writes everything.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Info;

    public static event Handler MessageReceivedThreaded
    {
        add { lock (s_gate) s_threaded = [.. s_threaded, value]; }
        remove { lock (s_gate) s_threaded = Without(s_threaded, value); }
    }

    public static event Handler MessageReceived
    {
        add { lock (s_gate) s_main = [.. s_main, value]; }
        remove { lock (s_gate) s_main = Without(s_main, value); }
    }

    public static void Info(object? message) => Write(LogType.Info, message?.ToString() ?? "Null", null);

    public static void Info(object? message, EngineObject? context) => Write(LogType.Info, message?.ToString() ?? "Null", context);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message?.ToString() ?? "Null", context);

    public static void Error(object? message, EngineObject? context = null) => Write(LogType.Error, message?.ToString() ?? "Null", context);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    public static void InfoFormat(string format, params object?[] args) => Write(LogType.Info, string.Format(format, args), null);

    public static void WarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args), null);

    public static void ErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args), null);

    public static void Exception(Exception exception, EngineObject? context = null)
    {
        var text = $"{exception.GetType().Name}: {exception.Message}";
        var trace = exception.StackTrace ?? "";
        if (exception.InnerException is { } inner) trace += $"\n---> {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}";
        Dispatch(LogType.Exception, context is null ? text : $"{text} (in {context.Name})", trace);
    }

    static void Write(LogType type, string text, EngineObject? context)
    {
        string trace = type == LogType.Info && !StackTraceForInfo ? "" : new StackTrace(2, false).ToString();
        Dispatch(type, text, trace);
    }

    [ThreadStatic] static bool s_dispatching;

    /// <summary>
    /// Hands a message to the console and the handlers. A message logged by a handler itself goes to the
    /// console only: handing it to the handlers again would recurse without end.
    /// </summary>
    static void Dispatch(LogType type, string text, string trace)
    {
        if (WriteToConsole && Rank(type) >= Rank(ConsoleLevel))
            Console.Error.WriteLine($"[{Label(type)}] {text}");
        if (s_dispatching) return;
        s_dispatching = true;
        try
        {
            foreach (var h in Volatile.Read(ref s_threaded)) Call(h, text, trace, type);

            var main = Volatile.Read(ref s_main);
            if (main.Length == 0) return;
            var msg = new LogMessage(type, text, trace, Environment.CurrentManagedThreadId);
            if (World.CurrentOrNull is { } w && w.IsMainThread) Deliver(main, msg);
            else s_queuedForMain.Enqueue(msg);
        }
        finally { s_dispatching = false; }
    }

    static void Call(Handler h, string text, string trace, LogType type)
    {
        try { h(text, trace, type); }
        catch (Exception e) when (WriteToConsole) { Console.Error.WriteLine($"[Error] log handler failed: {e.Message}"); }
        catch (Exception) { }
    }

    /// <summary>Hands messages logged on other threads to the main-thread handlers (the world calls this each frame).</summary>
    internal static void DeliverQueued()
    {
        if (s_queuedForMain.IsEmpty || s_dispatching) return;
        var main = Volatile.Read(ref s_main);
        s_dispatching = true;
        try
        {
            while (s_queuedForMain.TryDequeue(out var msg)) Deliver(main, msg);
        }
        finally { s_dispatching = false; }
    }

    static void Deliver(Handler[] handlers, LogMessage msg)
    {
        foreach (var h in handlers) Call(h, msg.Text, msg.StackTrace, msg.Type);
    }

    static int Rank(LogType t) => t switch { LogType.Info => 0, LogType.Warning => 1, _ => 2 };

    static string Label(LogType t) => t switch
    {
        LogType.Info => "Info",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        _ => "Exception",
    };

    static Handler[] Without(Handler[] list, Handler h)
    {
        int i = Array.IndexOf(list, h);
        if (i < 0) return list;
        var copy = new Handler[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        return copy;
    }
}
