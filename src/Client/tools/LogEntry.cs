using Engine;

namespace Client.Tools;

/// <summary>
/// One captured log message, or in the collapsed list every message with the same type, text and stack trace
/// (<see cref="count"/> of them, the first one's time and thread).
/// </summary>
public sealed class LogEntry
{
    public LogEntry(LogType type, string condition, string stacktrace, DateTime time, int threadId)
    {
        this.type = type;
        this.condition = condition;
        this.stacktrace = stacktrace;
        this.time = time;
        this.threadId = threadId;
    }

    public LogType type { get; }
    public string condition { get; }
    public string stacktrace { get; }
    public DateTime time { get; }
    public int threadId { get; }

    /// <summary>How many messages the entry stands for in the collapsed list (1 in the full list).</summary>
    public int count { get; internal set; } = 1;

    /// <summary>The filter group of the entry: asserts and exceptions count as errors.</summary>
    public LogKind kind => type switch
    {
        LogType.Info => LogKind.Log,
        LogType.Warning => LogKind.Warning,
        _ => LogKind.Error,
    };

    /// <summary>The text the copy button puts on the clipboard: the message, a space, a line break, a space and the stack trace.</summary>
    public string CopyText() => condition + " \n " + stacktrace;

    internal (LogType, string, string) Key => (type, condition, stacktrace);
}

/// <summary>The groups the log list filters by.</summary>
public enum LogKind { Log, Warning, Error }
