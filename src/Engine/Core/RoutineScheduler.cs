namespace Engine;

/// <summary>The running routines of one behaviour.</summary>
internal sealed class RoutineSet(Behaviour owner)
{
    readonly List<Routine> _running = new();

    public Routine Start(IEnumerator<object?> body)
    {
        var world = World.Current;
        var r = new Routine(owner, body) { Set = this, SetIndex = _running.Count };
        _running.Add(r);
        r.Step(world);
        if (!r.IsDone) world.Routines.Add(r);
        return r;
    }

    /// <summary>Takes a routine out in constant time (the last one moves into its place).</summary>
    public void Remove(Routine r)
    {
        int i = r.SetIndex;
        int last = _running.Count - 1;
        if (i != last)
        {
            _running[i] = _running[last];
            _running[i].SetIndex = i;
        }
        _running.RemoveAt(last);
        r.Set = null;
        r.SetIndex = -1;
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

/// <summary>
/// Resumes running routines at their phase of the frame: one list waits for the pass after Update, the other
/// for the end of the frame. A routine goes into the list of its current wait; routines that start or change
/// their wait during a pass wait for the next pass of that kind.
/// </summary>
internal sealed class RoutineScheduler
{
    List<Routine> _afterUpdate = new(), _endOfFrame = new(), _scratch = new();

    public int Count => _afterUpdate.Count + _endOfFrame.Count;

    public void Add(Routine r) => (r.Wait == WaitKind.EndOfFrame ? _endOfFrame : _afterUpdate).Add(r);

    public void ResumeAfterUpdate(World world)
    {
        var current = _afterUpdate;
        _afterUpdate = _scratch;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone) continue;
            if (r.ReadyAfterUpdate(world)) r.Step(world);
            if (!r.IsDone) Add(r);
        }
        current.Clear();
        _scratch = current;
    }

    public void ResumeEndOfFrame(World world)
    {
        if (_endOfFrame.Count == 0) return;
        var current = _endOfFrame;
        _endOfFrame = _scratch;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone) continue;
            r.Step(world);
            if (!r.IsDone) Add(r);
        }
        current.Clear();
        _scratch = current;
    }
}
