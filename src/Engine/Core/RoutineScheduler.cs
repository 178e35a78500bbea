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
/// for the end of the frame. A routine stays in the list of its wait from frame to frame; a pass closes the
/// gaps left by finished routines as it goes and moves a routine whose wait changed to the other list.
/// Routines that start or change their wait during a pass wait for the next pass of that kind.
/// </summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _afterUpdate = new(), _endOfFrame = new();

    public int Count => _afterUpdate.Count + _endOfFrame.Count;

    public void Add(Routine r) => (r.Wait == WaitKind.EndOfFrame ? _endOfFrame : _afterUpdate).Add(r);

    public void ResumeAfterUpdate(World world) => Resume(world, _afterUpdate, afterUpdate: true);

    public void ResumeEndOfFrame(World world) => Resume(world, _endOfFrame, afterUpdate: false);

    void Resume(World world, List<Routine> list, bool afterUpdate)
    {
        int end = list.Count;
        if (end == 0) return;
        int kept = 0, frame = world.Time.FrameCount;
        for (int i = 0; i < end; i++)
        {
            var r = list[i];
            if (!r.IsDone && (!afterUpdate || r.ReadyAfterUpdate(world, frame))) r.Step(world);
            if (r.IsDone) continue;
            if ((r.Wait == WaitKind.EndOfFrame) != afterUpdate)
            {
                if (kept != i) list[kept] = r;
                kept++;
            }
            else (afterUpdate ? _endOfFrame : _afterUpdate).Add(r);
        }
        if (kept == end) return;
        // Routines added during the pass sit after the ones it walked; close the gap before them.
        int added = list.Count - end;
        for (int i = 0; i < added; i++) list[kept + i] = list[end + i];
        list.RemoveRange(kept + added, end - kept);
    }
}
