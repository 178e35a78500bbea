using Engine;

namespace Client.Tools;

/// <summary>
/// The messages a log console has captured. <see cref="Capture"/> may be called on any thread at once (it only
/// queues the message under a lock); everything else runs on the main thread, where <see cref="Drain"/> moves
/// the queued messages into the list. The list keeps the newest <see cref="MaxEntries"/> messages; the collapsed
/// list has one entry per distinct type, text and stack trace, in the order each first arrived.
/// </summary>
public sealed class LogHistory
{
    readonly object _gate = new();
    List<LogEntry> _queued = [];
    List<LogEntry> _spare = [];
    readonly List<LogEntry> _all = [];
    readonly List<LogEntry> _collapsed = [];
    readonly Dictionary<(LogType, string, string), LogEntry> _collapsedByKey = [];
    readonly List<LogEntry> _visible = [];
    readonly int[] _counts = new int[3];
    int _version, _visibleVersion = -1;
    (bool Collapse, bool Log, bool Warning, bool Error, string Search) _visibleFor;

    public LogHistory(int maxEntries = 10_000) => MaxEntries = Math.Max(1, maxEntries);

    public int MaxEntries { get; }

    /// <summary>Every kept message, oldest first.</summary>
    public IReadOnlyList<LogEntry> All => _all;

    /// <summary>One entry per distinct message, each with the number of times it arrived.</summary>
    public IReadOnlyList<LogEntry> Collapsed => _collapsed;

    /// <summary>Changes whenever the lists change (a drain that moved messages, a clear).</summary>
    public int Version => _version;

    /// <summary>Queues a message; safe on any thread.</summary>
    public void Capture(string text, string stackTrace, LogType type)
    {
        var entry = new LogEntry(type, text ?? "", stackTrace ?? "", DateTime.Now, Environment.CurrentManagedThreadId);
        lock (_gate) _queued.Add(entry);
    }

    /// <summary>Moves the queued messages into the lists (main thread); returns how many arrived.</summary>
    public int Drain()
    {
        List<LogEntry> arrived;
        lock (_gate)
        {
            if (_queued.Count == 0) return 0;
            arrived = _queued;
            _queued = _spare;
        }
        foreach (var e in arrived) Add(e);
        int n = arrived.Count;
        arrived.Clear();
        lock (_gate) _spare = arrived;
        if (_all.Count > MaxEntries) Trim();
        _version++;
        return n;
    }

    /// <summary>Messages of that group among the kept ones.</summary>
    public int Count(LogKind kind) => _counts[(int)kind];

    /// <summary>Drops every kept message (queued ones arrive at the next drain).</summary>
    public void Clear()
    {
        _all.Clear();
        _collapsed.Clear();
        _collapsedByKey.Clear();
        Array.Clear(_counts);
        _version++;
    }

    /// <summary>
    /// The entries shown for these settings: the full or the collapsed list, of the groups switched on, whose
    /// text contains <paramref name="search"/> (ignoring case) when it is not empty. Built again only when the
    /// lists or the settings changed.
    /// </summary>
    public IReadOnlyList<LogEntry> Visible(bool collapse, bool showLog, bool showWarning, bool showError, string search = "")
    {
        var key = (collapse, showLog, showWarning, showError, search ?? "");
        if (_visibleVersion == _version && _visibleFor == key) return _visible;
        _visible.Clear();
        foreach (var e in collapse ? _collapsed : _all)
        {
            bool shown = e.kind switch { LogKind.Log => showLog, LogKind.Warning => showWarning, _ => showError };
            if (shown && (key.Item5.Length == 0 || e.condition.Contains(key.Item5, StringComparison.OrdinalIgnoreCase))) _visible.Add(e);
        }
        _visibleVersion = _version;
        _visibleFor = key;
        return _visible;
    }

    void Add(LogEntry e)
    {
        _all.Add(e);
        _counts[(int)e.kind]++;
        if (_collapsedByKey.TryGetValue(e.Key, out var same)) same.count++;
        else
        {
            var first = new LogEntry(e.type, e.condition, e.stacktrace, e.time, e.threadId);
            _collapsedByKey.Add(e.Key, first);
            _collapsed.Add(first);
        }
    }

    /// <summary>Drops the oldest messages down to three quarters of the limit, so trimming is rare, and rebuilds the collapsed list from the rest.</summary>
    void Trim()
    {
        int keep = Math.Max(1, MaxEntries * 3 / 4);
        var kept = _all.GetRange(_all.Count - keep, keep);
        Clear();
        foreach (var e in kept) Add(e);
    }
}
