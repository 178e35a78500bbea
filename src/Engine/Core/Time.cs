/*
 * Keeps a world's clock and exposes the current world's values through a static facade. The host
 * calls Advance once per frame, which derives the scaled and unscaled steps, adds them to running
 * totals and refreshes the smoothed step. Time reads the TimeState of World.Current on each
 * access, so its values follow whichever world is current, and its setters clamp what they store.
 * While InFixedStep is set, the facade answers with the fixed step and fixed time instead.
 */
namespace Engine;

/// <summary>The world's clock, advanced once per frame by the host.</summary>
public sealed class TimeState
{
    const int SmoothWindow = 8;
    readonly float[] _recent = new float[SmoothWindow];
    /// <summary>
    /// The count of filled entries stops at the window size, while the next index keeps wrapping
    /// and so overwrites the oldest sample.
    /// </summary>
    int _recentCount, _recentNext;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Upper bound of one frame's scaled step (avoids a spiral of fixed steps after a stall).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>When above 0, every frame advances game time by exactly 1 / this, whatever the real time (frame capture).</summary>
    public int CaptureFrameRate { get; set; }
    /// <summary>Frames begun since the world started: 1 during the first frame.</summary>
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Totals are kept as doubles because adding small steps to a large float would lose precision;
    /// they are narrowed only when read.
    /// </summary>
    internal double TimeSinceStartDouble;
    internal double UnscaledTimeDouble;
    internal double RealtimeDouble;
    internal double FixedTimeDouble;
    internal double LevelLoadTime;

    public float TimeSinceStart => (float)TimeSinceStartDouble;
    public float UnscaledTime => (float)UnscaledTimeDouble;
    public float RealtimeSinceStartup => (float)RealtimeDouble;
    public float TimeSinceLevelLoad => (float)(TimeSinceStartDouble - LevelLoadTime);
    public float FixedTime => (float)FixedTimeDouble;

    internal void Advance(float unscaledDelta, double realtimeNow)
    {
        unscaledDelta = CaptureFrameRate > 0 ? 1f / CaptureFrameRate : Math.Max(0f, unscaledDelta);
        UnscaledDeltaTime = unscaledDelta;
        // The cap applies before the scale: a 0.5 s stall with a cap of 1/3 and a scale of 2 gives
        // a step of about 0.667.
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        TimeSinceStartDouble += DeltaTime;
        UnscaledTimeDouble += unscaledDelta;
        RealtimeDouble = realtimeNow;
        FrameCount++;
        _recent[_recentNext] = DeltaTime;
        _recentNext = (_recentNext + 1) % SmoothWindow;
        if (_recentCount < SmoothWindow) _recentCount++;
        float sum = 0;
        for (int i = 0; i < _recentCount; i++) sum += _recent[i];
        // Divides by the samples held so far, so the first frames are not averaged against empty
        // entries.
        SmoothDeltaTime = sum / _recentCount;
    }

    internal void MarkLevelLoaded() => LevelLoadTime = TimeSinceStartDouble;
}

/// <summary>Frame timing of the current world.</summary>
public static class Time
{
    static TimeState T => World.Current.Time;

    /// <summary>
    /// Code shared by frame and fixed updates can read this one property and get the step that
    /// applies.
    /// </summary>
    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float SmoothDeltaTime => T.SmoothDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = Math.Max(0.0001f, value); }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = Math.Max(0f, value); }
    public static float MaximumDeltaTime { get => T.MaximumDeltaTime; set => T.MaximumDeltaTime = value; }
    public static int FrameCount => T.FrameCount;
    public static float TimeSinceStart => T.InFixedStep ? T.FixedTime : T.TimeSinceStart;
    public static float UnscaledTime => T.UnscaledTime;
    public static float TimeSinceLevelLoad => T.TimeSinceLevelLoad;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static bool InFixedStep => T.InFixedStep;
    public static int CaptureFrameRate { get => T.CaptureFrameRate; set => T.CaptureFrameRate = Math.Max(0, value); }
}
