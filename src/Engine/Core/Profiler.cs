using System.Diagnostics;

namespace Engine;

/// <summary>One timed section of a frame; <see cref="Depth"/> 0 is outermost.</summary>
public readonly record struct ProfilerSample(string Name, int Depth, long StartTimestamp, long ElapsedTimestamp)
{
    public double Milliseconds => ElapsedTimestamp * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Named, nested timing samples of the main thread, kept per frame: the samples of the frame under way in
/// <see cref="Samples"/> (in begin order), those of the finished frame in <see cref="LastFrameSamples"/>.
/// Every <see cref="BeginSample"/> needs its <see cref="EndSample"/> in the same frame; an unmatched end is
/// refused and a sample still open when the frame ends is closed there, both logged. Calls from other
/// threads are ignored. Once the buffers have grown to a frame's sample count, sampling allocates nothing;
/// callers that would make the name text on every call (scripts) begin samples by <see cref="NameId"/> instead.
/// </summary>
public static class Profiler
{
    static ProfilerSample[] s_current = new ProfilerSample[64];
    static ProfilerSample[] s_last = new ProfilerSample[64];
    static int s_currentCount, s_lastCount;
    static int[] s_open = new int[16];
    static int s_depth;
    static readonly Dictionary<string, int> s_nameIds = new(StringComparer.Ordinal);
    static readonly Lock s_nameGate = new();
    static string[] s_names = new string[16];

    /// <summary>Off: BeginSample and EndSample do nothing.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Samples begun but not yet ended.</summary>
    public static int OpenSampleCount => s_depth;

    public static ReadOnlySpan<ProfilerSample> Samples => s_current.AsSpan(0, s_currentCount);

    public static ReadOnlySpan<ProfilerSample> LastFrameSamples => s_last.AsSpan(0, s_lastCount);

    public static void BeginSample(string name)
    {
        if (!Enabled || !OnMainThread()) return;
        if (s_currentCount == s_current.Length) Array.Resize(ref s_current, s_current.Length * 2);
        if (s_depth == s_open.Length) Array.Resize(ref s_open, s_open.Length * 2);
        s_current[s_currentCount] = new ProfilerSample(name ?? "", s_depth, Stopwatch.GetTimestamp(), 0);
        s_open[s_depth++] = s_currentCount++;
    }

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
        string[] names = s_names;
        if ((uint)nameId >= (uint)names.Length || names[nameId] is not { } name)
            throw new ArgumentOutOfRangeException(nameof(nameId), nameId, "Profiler: unknown sample name id");
        BeginSample(name);
    }

    public static void EndSample()
    {
        if (!Enabled || !OnMainThread()) return;
        if (s_depth == 0)
        {
            Log.Error("Profiler: EndSample without a matching BeginSample");
            return;
        }
        Close(s_open[--s_depth], Stopwatch.GetTimestamp());
    }

    /// <summary>Drops every sample, open ones included.</summary>
    public static void Clear()
    {
        Array.Clear(s_current, 0, s_currentCount);
        Array.Clear(s_last, 0, s_lastCount);
        s_currentCount = s_lastCount = s_depth = 0;
    }

    /// <summary>Called by the world at the start of each frame: closes what is still open and keeps the finished frame's samples.</summary>
    internal static void NextFrame()
    {
        if (s_depth > 0)
        {
            long now = Stopwatch.GetTimestamp();
            while (s_depth > 0)
            {
                int index = s_open[--s_depth];
                Log.Error($"Profiler: sample '{s_current[index].Name}' was not ended in its frame");
                Close(index, now);
            }
        }
        Array.Clear(s_last, 0, s_lastCount);
        (s_last, s_current) = (s_current, s_last);
        s_lastCount = s_currentCount;
        s_currentCount = 0;
    }

    static void Close(int index, long now)
    {
        ref ProfilerSample sample = ref s_current[index];
        sample = sample with { ElapsedTimestamp = now - sample.StartTimestamp };
    }

    static bool OnMainThread() => World.CurrentOrNull is not { IsMainThread: false };
}
