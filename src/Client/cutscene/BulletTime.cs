using System.Globalization;
using Engine;

namespace Client.Cinematics;

/// <summary>
/// A clock for frame-exact cinematic playback and capture. Its playback time advances by the frame time once per
/// rendered frame, when it is first asked for the time in that frame, and can be mapped through a playback script
/// of frame ranges played one after another, so a sequence replays with cuts and jumps; past the script's end it
/// starts again. Times are quantised to whole frames at <see cref="frameRate"/>. Nothing advances it but queries;
/// the player always runs it in play mode (there is no editor), so <see cref="isEditing"/> is false.
/// </summary>
public static partial class BulletTime
{
    /// <summary>A range of source frames, both ends included.</summary>
    public sealed class ScriptEntry(int from, int to)
    {
        public int from = from;
        public int to = to;
    }

    public static float frameRate { get; set; } = 30f;

    /// <summary>Set by the clock when the mapped time jumped to another script entry in this frame.</summary>
    public static bool timeJump { get; private set; }

    /// <summary>Flags for the cinematic tools; the clock does not read them.</summary>
    public static bool paused { get; set; }
    public static bool allowCameraTriggers { get; set; } = true;

    /// <summary>Called by <see cref="Restart"/>.</summary>
    public static readonly List<Action> OnRestart = [];

    static float s_duration = 87.5333f;
    static double s_playbackTime, s_mappedTime;
    static float s_deltaTime;
    static int s_lastFrameCount;
    static int s_activeEntry = -1;
    static double[]? s_startTimes;
    static bool s_sampledInPlayMode;
    static ScriptEntry[]? s_playbackScript;

    /// <summary>The playback script; assigning one makes the clock lay out its entries again on the next query.</summary>
    public static ScriptEntry[]? playbackScript
    {
        get => s_playbackScript;
        set
        {
            s_playbackScript = value;
            s_startTimes = null;
            s_activeEntry = -1;
        }
    }

    public static bool hasPlaybackScript => s_playbackScript is { Length: > 0 };

    static bool InPlayMode => World.CurrentOrNull is not null;

    public static bool isEditing => false;

    /// <summary>True when the last sampling was taken in play mode and play mode has ended.</summary>
    public static bool justFinishedPlaying => s_sampledInPlayMode && !InPlayMode;

    /// <summary>The mapped time, in seconds.</summary>
    public static float time => (float)highPrecisionTime;

    public static double highPrecisionTime
    {
        get
        {
            Refresh();
            return s_mappedTime;
        }
    }

    /// <summary>The playback time; setting it maps it at once and marks a jump.</summary>
    public static float playbackTime
    {
        get
        {
            Refresh();
            return (float)s_playbackTime;
        }
        set
        {
            s_playbackTime = value;
            s_mappedTime = Map(value);
            timeJump = true;
        }
    }

    /// <summary>The playback time as a share of <see cref="duration"/>.</summary>
    public static float playhead
    {
        get => playbackTime / duration;
        set => playbackTime = value * duration;
    }

    /// <summary>Seconds; never smaller in magnitude than the smallest positive float, so the playhead never divides by zero.</summary>
    public static float duration
    {
        get => s_duration;
        set => s_duration = MathF.Abs(value) < float.Epsilon || float.IsNaN(value) ? float.Epsilon : value;
    }

    /// <summary>The engine's frame time in play mode, else the stored value.</summary>
    public static float deltaTime
    {
        get => InPlayMode ? Time.DeltaTime : s_deltaTime;
        set => s_deltaTime = value;
    }

    public static float invFrameRate => 1f / frameRate;

    public static float frameDescreetTime => MakeDescreetTime(time, frameRate);

    public static int frame => (int)Math.Round((double)frameDescreetTime * frameRate, MidpointRounding.ToEven);

    public static float frameFraction
    {
        get
        {
            double f = (double)time * frameRate;
            return (float)Math.Max(0, f + 0.5 - Math.Round(f, MidpointRounding.ToEven));
        }
    }

    /// <summary>The playback time as minutes and seconds, "m:ss".</summary>
    public static string TimeCode
    {
        get
        {
            float p = playbackTime;
            return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", MathF.Floor(p / 60f), p % 60f);
        }
    }

    public static void addRestartListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnRestart.Add(listener);
    }

    /// <summary>Back to the start, then every restart listener.</summary>
    public static void Restart()
    {
        playhead = 0f;
        foreach (var listener in OnRestart.ToArray()) listener();
    }

    /// <summary>Advances the clock, at most once per rendered frame.</summary>
    public static void Refresh()
    {
        if (hasPlaybackScript && s_startTimes is null) LayOutScript();
        if (!InPlayMode) return;
        int frameCount = Time.FrameCount;
        if (frameCount == s_lastFrameCount) return;
        s_playbackTime += deltaTime;
        s_lastFrameCount = frameCount;
        if (!hasPlaybackScript)
        {
            s_mappedTime = s_playbackTime;
            return;
        }
        timeJump = false;
        int before = s_activeEntry;
        if (s_playbackTime > s_startTimes![^1])
        {
            Log.Info("RESTART script");
            Restart();
        }
        s_mappedTime = Map(s_playbackTime);
        if (s_activeEntry == before) return;
        timeJump = true;
        Log.Info("TimeJump!!! " + s_activeEntry.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary><paramref name="t"/> rounded to a whole frame at <paramref name="framerate"/>, halves to the even frame.</summary>
    public static float MakeDescreetTime(float t, float framerate) =>
        (float)(Math.Round((double)t * framerate, MidpointRounding.ToEven) / framerate);

    public static float MakeFrameTime(int frame, float framerate, float frameFraction) => (frame + frameFraction) / framerate;

    /// <summary>The first entry whose range holds frame <paramref name="t"/>, or null.</summary>
    public static ScriptEntry? findScriptAtFrame(int t)
    {
        foreach (var e in s_playbackScript ?? [])
            if (e.from <= t && t <= e.to) return e;
        return null;
    }

    // Each entry starts when the frames of the entries before it have played; one more start marks the end.
    static void LayOutScript()
    {
        var script = s_playbackScript!;
        var starts = new double[script.Length + 1];
        long frames = 0;
        for (int i = 0; i < script.Length; i++)
        {
            starts[i] = frames / (double)frameRate;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "INIT script entry {0} {1} --- {2} {3}", frames, starts[i], script[i].from, script[i].to));
            frames += script[i].to - script[i].from + 1;
        }
        starts[^1] = frames / (double)frameRate;
        s_startTimes = starts;
        duration = (float)starts[^1];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ScriptEntry adjusted duration is {0}", duration));
    }

    // The time in the source sequence that playback time t shows, and the entry it falls in.
    static double Map(double t)
    {
        if (!hasPlaybackScript) return t;
        if (s_startTimes is null) LayOutScript();
        var starts = s_startTimes!;
        var script = s_playbackScript!;
        double total = starts[^1];
        if (total > 0 && t > total) t %= total;
        int k = Array.FindIndex(starts, s => s >= t);
        if (k < 0) k = script.Length;
        k = Math.Clamp(k, 1, script.Length);
        s_activeEntry = k - 1;
        return t + script[k - 1].from / (double)frameRate - starts[k - 1];
    }
}
