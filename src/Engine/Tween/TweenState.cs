using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The running tweens of one world, stepped once per frame after the updates: each waits out its delay, reads
/// its start value, then moves its property along its ease and, at the end, sets the end value, drops out and
/// calls its completion. Tweens started during a step run from the next one. Finished records are kept for
/// reuse, so a running set of tweens allocates nothing per frame.
/// </summary>
public sealed class TweenState
{
    readonly List<TweenDescr> _running = new();
    readonly List<TweenDescr> _added = new();
    readonly Stack<TweenDescr> _free = new();
    int _nextId = 1;
    bool _stepping;

    /// <summary>The number of running tweens.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var d in _running) if (!d.Dead) n++;
            return n + _added.Count;
        }
    }

    internal TweenDescr Start(EngineObject? target, TweenProperty property, Vector4 to, float time)
    {
        var d = _free.Count > 0 ? _free.Pop() : new TweenDescr();
        d.Reset();
        d.Id = _nextId++;
        d.Target = target;
        d.Property = property;
        d.To = to;
        d.Time = MathF.Max(0, time);
        d.Bind();
        (_stepping ? _added : _running).Add(d);
        return d;
    }

    public bool IsTweening(int id) => Find(id) is not null;

    /// <summary>Whether a tween drives <paramref name="target"/> (a component, or any component of a scene object).</summary>
    public bool IsTweening(EngineObject? target)
    {
        if (target is null) return false;
        foreach (var d in _running) if (!d.Dead && Targets(d, target)) return true;
        foreach (var d in _added) if (Targets(d, target)) return true;
        return false;
    }

    /// <summary>Ends the tween <paramref name="id"/> where it is, calling its completion when asked; false when no such tween runs.</summary>
    public bool Cancel(int id, bool callOnComplete = false)
    {
        var d = Find(id);
        if (d is null) return false;
        Finish(d, callOnComplete);
        return true;
    }

    /// <summary>Ends every tween of <paramref name="target"/> (a component, or every component of a scene object).</summary>
    public void Cancel(EngineObject? target, bool callOnComplete = false)
    {
        if (target is null) return;
        if (callOnComplete)
        {
            // Completions may start or cancel tweens: walk a copy.
            foreach (var d in Snapshot()) if (!d.Dead && Targets(d, target)) Finish(d, callOnComplete);
            return;
        }
        // Without callbacks nothing else touches the lists: mark in place and sweep once, allocating nothing.
        foreach (var d in _running) if (!d.Dead && Targets(d, target)) d.Dead = true;
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            var d = _added[i];
            if (!Targets(d, target)) continue;
            _added.RemoveAt(i);
            Recycle(d);
        }
        if (!_stepping) Sweep();
    }

    /// <summary>Ends every running tween.</summary>
    public void CancelAll(bool callOnComplete = false)
    {
        foreach (var d in Snapshot()) if (!d.Dead) Finish(d, callOnComplete);
    }

    /// <summary>Steps every tween by the frame's game or real time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _stepping = true;
        int i = 0;
        try
        {
            // One guard for the whole pass: a callback that throws is logged and the pass goes on with the next
            // tween; a tween that throws at its end does not come back.
            while (true)
            {
                try
                {
                    for (; i < _running.Count; i++) Step(_running[i], deltaTime, unscaledDeltaTime);
                    break;
                }
                catch (Exception e)
                {
                    var d = _running[i];
                    Log.Exception(e, d.Target);
                    if (d.Started && d.Passed - d.Delay >= d.Time) d.Dead = true;
                    i++;
                }
            }
        }
        finally
        {
            _stepping = false;
            Sweep();
        }
    }

    void Step(TweenDescr d, float deltaTime, float unscaledDeltaTime)
    {
        if (d.Dead) return;
        if (d.TargetLost)
        {
            d.Dead = true;
            return;
        }
        d.Passed += d.UseRealTime ? unscaledDeltaTime : deltaTime;
        if (d.Passed < d.Delay) return;
        if (!d.Started)
        {
            d.Started = true;
            d.From = d.FixedFrom ?? d.Read();
        }
        float elapsed = d.Passed - d.Delay;
        bool done = elapsed >= d.Time;
        float share = done ? 1 : Easing.Evaluate(d.Ease, elapsed / d.Time);
        var value = d.From + (d.To - d.From) * share;
        d.Write(value);
        d.OnUpdate?.Invoke(d.Property == TweenProperty.Value ? value.X : share);
        if (done && !d.Dead) Finish(d, callOnComplete: true);
    }

    static bool Targets(TweenDescr d, EngineObject target) =>
        ReferenceEquals(d.Target, target) || target is SceneObject so && d.Target is Component c && ReferenceEquals(c.SceneObject, so);

    TweenDescr[] Snapshot()
    {
        var all = new TweenDescr[_running.Count + _added.Count];
        _running.CopyTo(all);
        _added.CopyTo(all, _running.Count);
        return all;
    }

    TweenDescr? Find(int id)
    {
        if (id <= 0) return null;
        foreach (var d in _running) if (d.Id == id && !d.Dead) return d;
        foreach (var d in _added) if (d.Id == id) return d;
        return null;
    }

    /// <summary>Marks the tween finished and calls its completion when asked; the record is reused once the lists are swept.</summary>
    void Finish(TweenDescr d, bool callOnComplete)
    {
        var complete = d.OnComplete;
        d.Dead = true;
        if (_added.Remove(d)) Recycle(d);
        if (!_stepping) Sweep();
        if (!callOnComplete) return;
        try { complete?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var d = _running[i];
            if (d.Dead) Recycle(d);
            else _running[kept++] = d;
        }
        _running.RemoveRange(kept, _running.Count - kept);
        if (_stepping || _added.Count == 0) return;
        _running.AddRange(_added);
        _added.Clear();
    }

    void Recycle(TweenDescr d)
    {
        d.Reset();
        d.Id = 0;
        _free.Push(d);
    }
}
