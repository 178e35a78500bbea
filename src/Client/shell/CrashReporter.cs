using System.Globalization;
using System.Text;
using Engine;

namespace Client.Shell;

/// <summary>
/// The crash reporter of this build: unhandled exceptions of the process (crashes), unobserved task failures
/// and, from the reporting level on, the engine's logged messages are appended to "crash.log" in the folder
/// "CrashReports" under the persistent-data folder, each entry stamped with the time, the application id and
/// its kind. The reporter is the process's: the last initialisation decides the file.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "CrashReports";
    public const string FileName = "crash.log";

    static readonly Lock s_lock = new();
    static string? s_file;
    static string s_appId = "";
    static bool s_debug;
    static bool s_handlerEnabled;
    static bool s_logSubscribed;
    static LogType? s_reportLevel;

    /// <summary>The file entries go to, once initialised.</summary>
    public static string? ReportFile
    {
        get { lock (s_lock) return s_file; }
    }

    /// <summary>In debug mode every entry is also written to the engine log.</summary>
    public static void SetDebugMode(bool debug)
    {
        lock (s_lock) s_debug = debug;
    }

    /// <summary>Starts reporting for <paramref name="appId"/> into the running application's persistent-data folder.</summary>
    public static void Init(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        string file = Path.Join(App.PersistentDataPath, FolderName, FileName);
        lock (s_lock)
        {
            s_appId = appId;
            s_file = file;
        }
    }

    /// <summary>Records the process's unhandled exceptions and unobserved task failures (once per process).</summary>
    public static void EnableExceptionHandler()
    {
        lock (s_lock)
        {
            if (s_handlerEnabled) return;
            s_handlerEnabled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Write("crash", e.ExceptionObject is Exception ex ? ex.ToString() : e.ExceptionObject?.ToString() ?? "(unknown)");
        TaskScheduler.UnobservedTaskException += (_, e) => Write("unobserved task exception", e.Exception.ToString());
    }

    /// <summary>Engine log messages of this kind are recorded: <see cref="LogType.Exception"/> records logged exceptions, <see cref="LogType.Error"/> also errors and assertions.</summary>
    public static void SetReportLogLevel(LogType level)
    {
        bool subscribe;
        lock (s_lock)
        {
            s_reportLevel = level;
            subscribe = !s_logSubscribed;
            s_logSubscribed = true;
        }
        if (subscribe) Engine.Log.MessageReceivedThreaded += OnLog;
    }

    /// <summary>The reporter's own log: a line of the given level and tag in the report file.</summary>
    public static void PrintLog(LogType level, string tag, string text) => Write(level.ToString().ToLowerInvariant() + " " + tag, text);

    static void OnLog(string text, string stackTrace, LogType type)
    {
        LogType? level;
        lock (s_lock) level = s_reportLevel;
        bool report = level switch
        {
            LogType.Exception => type == LogType.Exception,
            LogType.Error => type is LogType.Exception or LogType.Error or LogType.Assert,
            null => false,
            _ => type != LogType.Info || level == LogType.Info,
        };
        if (report) Write(type.ToString().ToLowerInvariant(), stackTrace.Length == 0 ? text : text + "\n" + stackTrace);
    }

    static void Write(string kind, string text)
    {
        string entry;
        string? file;
        bool debug;
        lock (s_lock)
        {
            file = s_file;
            debug = s_debug;
            entry = string.Create(CultureInfo.InvariantCulture, $"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] app {s_appId} {kind}\n{text}\n\n");
        }
        if (file is null) return;
        try
        {
            lock (s_lock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.AppendAllText(file, entry, Encoding.UTF8);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (debug) Console.Error.Write("CrashReporter: " + entry);
    }
}
