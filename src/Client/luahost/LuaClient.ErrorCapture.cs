using System.Collections.Concurrent;
using Client.Shell;
using Engine;

namespace Client.LuaHost;

// Error capture: errors and exceptions logged on any thread are kept in threadedLogs and handed to
// "Lua_ShowError" on the main thread at the next frame. From the host's creation until "Main" has returned
// (the 9003 window) an exception also opens the start-up error dialog: the handler only queues it, and the
// host opens it on the main thread at its next update, outside the log's dispatch.
public partial class LuaClient
{
    static List<string> threadedLogs = [];
    static readonly ConcurrentQueue<(string Message, string StackTrace)> s_pendingStartErrors = new();
    static readonly Log.Handler s_startErrorHandler = LogMessageReceivedThreaded_Update;
    static readonly Log.Handler s_captureHandler = LogMessageReceivedThreaded;

    /// <summary>Texts captured and not yet handed over.</summary>
    public static int CapturedCount
    {
        get
        {
            var logs = threadedLogs;
            lock (logs) return logs.Count;
        }
    }

    static void ArmErrorCapture()
    {
        Log.MessageReceivedThreaded -= s_startErrorHandler;
        Log.MessageReceivedThreaded -= s_captureHandler;
        threadedLogs = [];
        s_pendingStartErrors.Clear();
        Log.MessageReceivedThreaded += s_startErrorHandler;
        Log.MessageReceivedThreaded += s_captureHandler;
    }

    static void CloseStartWindow() => Log.MessageReceivedThreaded -= s_startErrorHandler;

    static void LogMessageReceivedThreaded(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        string text = (type == LogType.Error ? "Error" : "Exception") + "\n" + message + "\n" + stackTrace;
        var logs = threadedLogs;
        lock (logs) logs.Add(text);
    }

    static void LogMessageReceivedThreaded_Update(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) s_pendingStartErrors.Enqueue((message, stackTrace));
    }

    protected override void Update()
    {
        while (s_pendingStartErrors.TryDequeue(out var error))
        {
            Log.Info("LogMessageReceivedThreaded_Update:" + error.Message);
            Client_Main.ShowErrorAndRestartApp(9003, error.Message + "\n" + error.StackTrace);
        }
        var logs = threadedLogs;
        if (logs.Count == 0) return;
        DrainThreadedLogs(logs);
    }

    void DrainThreadedLogs(List<string> logs)
    {
        Log.MessageReceivedThreaded -= s_captureHandler;
        lock (logs)
        {
            try
            {
                foreach (string text in logs) showError(text);
            }
            finally
            {
                logs.Clear();
                Log.MessageReceivedThreaded += s_captureHandler;
            }
        }
    }
}
