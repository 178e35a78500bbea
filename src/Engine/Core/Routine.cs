namespace Engine;

/// <summary>Yield this from a routine to resume after rendering, at the end of the frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume after the given scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the given real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once the condition holds (checked once per frame, after Update).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine: an iterator that waits across frames. Yield null for the next frame,
/// <see cref="WaitEndOfFrame"/>, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>,
/// another iterator (run nested, in place) or another <see cref="Routine"/> (wait for it to finish).
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator<object?>> _stack = new(2);
    internal WaitKind Wait;
    internal int YieldFrame;
    internal double WakeTime;
    internal Routine? WaitFor;
    internal Func<bool>? Until;
    internal RoutineSet? Set;

    internal Routine(Behaviour owner, IEnumerator<object?> body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once it ran to its end, was stopped, or its owner went away.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        while (_stack.Count > 0)
        {
            try { _stack.Pop().Dispose(); }
            catch (Exception e) { Log.Exception(e, Owner); }
        }
        Set?.Remove(this);
    }

    /// <summary>Runs the body until its next wait, or to its end.</summary>
    internal void Step(World world)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Stop();
                return;
            }
            if (IsDone) return;   // stopped from inside its own body
            if (!moved)
            {
                _stack.Pop().Dispose();
                if (_stack.Count == 0) { IsDone = true; Set?.Remove(this); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    YieldFrame = world.Time.FrameCount;
                    return;
                case WaitEndOfFrame:
                    Wait = WaitKind.EndOfFrame;
                    return;
                case WaitSeconds s:
                    Wait = WaitKind.ScaledTime;
                    WakeTime = world.Time.TimeSinceStartDouble + s.Seconds;
                    return;
                case WaitRealSeconds r:
                    Wait = WaitKind.RealTime;
                    WakeTime = world.Time.RealtimeDouble + r.Seconds;
                    return;
                case WaitUntil u:
                    if (SafeCheck(u.Condition)) continue;
                    Wait = WaitKind.Until;
                    Until = u.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    Wait = WaitKind.Routine;
                    WaitFor = other;
                    return;
                case IEnumerator<object?> nested:
                    _stack.Push(nested);
                    continue;
                case System.Collections.IEnumerator legacy:
                    _stack.Push(RoutineSet.Wrap(legacy));
                    continue;
                default:
                    Wait = WaitKind.NextFrame;
                    YieldFrame = world.Time.FrameCount;
                    return;
            }
        }
    }

    internal bool ReadyAfterUpdate(World world) => Wait switch
    {
        WaitKind.NextFrame => world.Time.FrameCount > YieldFrame,
        WaitKind.ScaledTime => world.Time.TimeSinceStartDouble >= WakeTime,
        WaitKind.RealTime => world.Time.RealtimeDouble >= WakeTime,
        WaitKind.Until => SafeCheck(Until!),
        WaitKind.Routine => WaitFor!.IsDone,
        _ => false,
    };

    bool SafeCheck(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e, Owner); Stop(); return false; }
    }
}

internal enum WaitKind : byte { NextFrame, EndOfFrame, ScaledTime, RealTime, Until, Routine }

/// <summary>The routines of one behaviour, and the world-wide schedule that resumes them.</summary>
internal sealed class RoutineSet(Behaviour owner)
{
    readonly List<Routine> _running = new();

    public Routine Start(IEnumerator<object?> body)
    {
        var world = World.Current;
        var r = new Routine(owner, body) { Set = this };
        _running.Add(r);
        world.Routines.Add(r);
        r.Step(world);
        return r;
    }

    public void Remove(Routine r)
    {
        r.Set = null;
        _running.Remove(r);
    }

    public void StopAll()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count) _running[i].Stop();
    }

    public static IEnumerator<object?> Wrap(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }
}

/// <summary>Resumes every running routine at the right phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    List<Routine> _all = new();
    List<Routine> _next = new();

    public int Count => _all.Count;

    public void Add(Routine r) => _all.Add(r);

    public void ResumeAfterUpdate(World world) => Resume(world, endOfFrame: false);

    public void ResumeEndOfFrame(World world) => Resume(world, endOfFrame: true);

    void Resume(World world, bool endOfFrame)
    {
        // Routines started during this pass are in _all after the swap and wait for the next pass.
        var current = _all;
        _all = _next;
        _next = current;
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            bool ready = endOfFrame ? r.Wait == WaitKind.EndOfFrame : r.Wait != WaitKind.EndOfFrame && r.ReadyAfterUpdate(world);
            if (ready) r.Step(world);
            if (!r.IsDone) _all.Add(r);
        }
        current.Clear();
    }
}
