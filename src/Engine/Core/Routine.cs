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
    IEnumerator<object?> _top;
    Stack<IEnumerator<object?>>? _outer;   // bodies that yielded a nested iterator, innermost last
    internal WaitKind Wait;
    internal int YieldFrame;
    internal double WakeTime;
    internal Routine? WaitFor;
    internal Func<bool>? Until;
    internal RoutineSet? Set;
    internal int SetIndex = -1;

    internal Routine(Behaviour owner, IEnumerator<object?> body)
    {
        Owner = owner;
        _top = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True once it ran to its end, was stopped, or its owner went away.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; its bodies are disposed innermost first, so their finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Dispose(_top);
        while (_outer is { Count: > 0 }) Dispose(_outer.Pop());
        Set?.Remove(this);
    }

    void Dispose(IEnumerator<object?> body)
    {
        try { body.Dispose(); }
        catch (Exception e) { Log.Exception(e, Owner); }
    }

    /// <summary>Runs the body until its next wait, or to its end.</summary>
    internal void Step(World world)
    {
        while (!IsDone)
        {
            var top = _top;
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
                top.Dispose();
                if (_outer is not { Count: > 0 })
                {
                    IsDone = true;
                    Set?.Remove(this);
                    return;
                }
                _top = _outer.Pop();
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
                    Push(nested);
                    continue;
                case System.Collections.IEnumerator legacy:
                    Push(RoutineSet.Wrap(legacy));
                    continue;
                default:
                    Wait = WaitKind.NextFrame;
                    YieldFrame = world.Time.FrameCount;
                    return;
            }
        }
    }

    void Push(IEnumerator<object?> nested)
    {
        (_outer ??= new Stack<IEnumerator<object?>>(2)).Push(_top);
        _top = nested;
    }

    /// <summary>Whether the wait is over in the pass after Update of frame <paramref name="frame"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool ReadyAfterUpdate(World world, int frame) => Wait == WaitKind.NextFrame ? frame > YieldFrame : ReadyOtherwise(world);

    bool ReadyOtherwise(World world) => Wait switch
    {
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
