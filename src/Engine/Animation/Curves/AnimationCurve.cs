namespace Engine.Animation;

/// <summary>
/// A float over time, keyed: between two keys the value follows the cubic Hermite segment given by their
/// values and tangents (an infinite tangent holds the left value: a step). Before the first key and after the
/// last the pre- and post-wrap modes apply: loop, ping-pong, or hold the end value (once, clamp-forever, default).
/// </summary>
public sealed class AnimationCurve
{
    // Moves whenever any curve's keys are replaced, so that what is worked out from key times (a clip's length)
    // can be kept until then.
    static int s_keyEdits;

    Keyframe[] _keys;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A copy of the keys in time order; assigning sorts a copy of the given array.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var keys = (Keyframe[])value.Clone();
            Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
            _keys = keys;
            Interlocked.Increment(ref s_keyEdits);
        }
    }

    /// <summary>A number that moves whenever the keys of any curve are replaced (added, removed or assigned).</summary>
    internal static int KeyEdits => Volatile.Read(ref s_keyEdits);

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;

    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>The time of the first key, 0 without keys.</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>The time of the last key, 0 without keys.</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key with flat tangents and gives its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = Search(key.Time);
        if (i < _keys.Length && _keys[i].Time == key.Time) return -1;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, i);
        keys[i] = key;
        Array.Copy(_keys, i, keys, i + 1, _keys.Length - i);
        _keys = keys;
        Interlocked.Increment(ref s_keyEdits);
        return i;
    }

    public void RemoveKey(int index)
    {
        var keys = new List<Keyframe>(_keys);
        keys.RemoveAt(index);
        _keys = [.. keys];
        Interlocked.Increment(ref s_keyEdits);
    }

    /// <summary>Gives key <paramref name="index"/> tangents that follow its neighbours (the end keys stay flat).</summary>
    public void SmoothTangents(int index)
    {
        if (index <= 0 || index >= _keys.Length - 1) return;
        var prev = _keys[index - 1];
        var next = _keys[index + 1];
        float slope = (next.Value - prev.Value) / (next.Time - prev.Time);
        _keys[index].InTangent = _keys[index].OutTangent = slope;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrapMode);
        else if (time > end) time = Wrap(time, start, end, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[n - 1].Value;
        int hi = Search(time);
        if (hi < n && keys[hi].Time == time) return keys[hi].Value;
        return Hermite(in keys[hi - 1], in keys[hi], time);
    }

    /// <summary>Maps a time outside [start, end] into it by the wrap mode (or to the nearer end).</summary>
    internal static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float length = end - start;
        if (length <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Repeat(time - start, length);
            case WrapMode.PingPong:
                float t = Repeat(time - start, length * 2f);
                return start + (t > length ? length * 2f - t : t);
            default:
                return time < start ? start : end;
        }
    }

    internal static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>The index of the first key at or after <paramref name="time"/>.</summary>
    int Search(float time)
    {
        int lo = 0, hi = _keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A straight line from (start, startValue) to (end, endValue).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (start, startValue) to (end, endValue) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);
}
