using System.Diagnostics;

namespace Engine;

/// <summary>One timed section of a frame; <see cref="Depth"/> 0 is outermost.</summary>
public readonly record struct ProfilerSample(string Name, int Depth, long StartTimestamp, long ElapsedTimestamp)
{
    public double Milliseconds => ElapsedTimestamp * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Named, nested timing samples of a world's main thread, kept per frame: the samples of the frame under way in
/// <see cref="Samples"/> (in begin order), those of the finished frame in <see cref="LastFrameSamples"/>.
/// Every <see cref="BeginSample"/> needs its <see cref="EndSample"/> in the same frame; an unmatched end is
/// refused and a sample still open when the frame ends is closed there, both logged. Once the buffers have
/// grown to a frame's sample count, sampling allocates nothing.
/// </summary>
public sealed class ProfilerState
{
    ProfilerSample[] _current = new ProfilerSample[64];
    ProfilerSample[] _last = new ProfilerSample[64];
    int _currentCount, _lastCount;
    int[] _open = new int[16];
    int _depth;

    internal ProfilerState() { }

    /// <summary>Off: BeginSample and EndSample do nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Samples begun but not yet ended.</summary>
    public int OpenSampleCount => _depth;

    public ReadOnlySpan<ProfilerSample> Samples => _current.AsSpan(0, _currentCount);

    public ReadOnlySpan<ProfilerSample> LastFrameSamples => _last.AsSpan(0, _lastCount);

    public void BeginSample(string name)
    {
        if (!Enabled) return;
        if (_currentCount == _current.Length) Array.Resize(ref _current, _current.Length * 2);
        if (_depth == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        _current[_currentCount] = new ProfilerSample(name ?? "", _depth, Stopwatch.GetTimestamp(), 0);
        _open[_depth++] = _currentCount++;
    }

    public void EndSample()
    {
        if (!Enabled) return;
        if (_depth == 0)
        {
            Log.Error("Profiler: EndSample without a matching BeginSample");
            return;
        }
        Close(_open[--_depth], Stopwatch.GetTimestamp());
    }

    /// <summary>Drops every sample, open ones included.</summary>
    public void Clear()
    {
        Array.Clear(_current, 0, _currentCount);
        Array.Clear(_last, 0, _lastCount);
        _currentCount = _lastCount = _depth = 0;
    }

    /// <summary>Called by the world at the start of each frame: closes what is still open and keeps the finished frame's samples.</summary>
    internal void NextFrame()
    {
        if (_depth > 0)
        {
            long now = Stopwatch.GetTimestamp();
            while (_depth > 0)
            {
                int index = _open[--_depth];
                Log.Error($"Profiler: sample '{_current[index].Name}' was not ended in its frame");
                Close(index, now);
            }
        }
        Array.Clear(_last, 0, _lastCount);
        (_last, _current) = (_current, _last);
        _lastCount = _currentCount;
        _currentCount = 0;
    }

    void Close(int index, long now)
    {
        ref ProfilerSample sample = ref _current[index];
        sample = sample with { ElapsedTimestamp = now - sample.StartTimestamp };
    }
}

/// <summary>
/// The current world's profiler (<see cref="ProfilerState"/>). Calls from threads other than the world's main
/// thread, and calls with no world, are ignored. Callers that would make the name text on every call (scripts)
/// begin samples by <see cref="NameId"/> instead; the numbers are the same for every world of the process.
/// </summary>
public static class Profiler
{
    static readonly Dictionary<string, int> s_nameIds = new(StringComparer.Ordinal);
    static readonly Lock s_nameGate = new();
    static string[] s_names = new string[16];

    /// <summary>Off: BeginSample and EndSample do nothing.</summary>
    public static bool Enabled { get => World.Current.Profiler.Enabled; set => World.Current.Profiler.Enabled = value; }

    /// <summary>Samples begun but not yet ended.</summary>
    public static int OpenSampleCount => World.Current.Profiler.OpenSampleCount;

    public static ReadOnlySpan<ProfilerSample> Samples => World.Current.Profiler.Samples;

    public static ReadOnlySpan<ProfilerSample> LastFrameSamples => World.Current.Profiler.LastFrameSamples;

    public static void BeginSample(string name) => MainThreadProfiler()?.BeginSample(name);

    /// <summary>The number that stands for a sample name in <see cref="BeginSample(int)"/>; the same name always gets the same number.</summary>
    public static int NameId(string name)
    {
        name ??= "";
        lock (s_nameGate)
        {
            if (s_nameIds.TryGetValue(name, out int id)) return id;
            id = s_nameIds.Count;
            if (id == s_names.Length) Array.Resize(ref s_names, id * 2);
            s_names[id] = name;
            s_nameIds.Add(name, id);
            return id;
        }
    }

    public static void BeginSample(int nameId)
    {
        string[] names = Volatile.Read(ref s_names);
        if ((uint)nameId >= (uint)names.Length || names[nameId] is not { } name)
            throw new ArgumentOutOfRangeException(nameof(nameId), nameId, "Profiler: unknown sample name id");
        BeginSample(name);
    }

    public static void EndSample() => MainThreadProfiler()?.EndSample();

    /// <summary>Drops every sample of the current world, open ones included.</summary>
    public static void Clear() => World.Current.Profiler.Clear();

    static ProfilerState? MainThreadProfiler() => World.CurrentOrNull is { IsMainThread: true } w ? w.Profiler : null;
}
