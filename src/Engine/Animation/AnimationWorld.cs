namespace Engine.Animation;

/// <summary>
/// The world's playing graphs and legacy animations. Each frame, after the updates and before the late
/// updates, graphs on the frame clock are updated and legacy animations advanced; graphs whose animators update
/// in the physics step are updated there instead. A graph stopped or started during the pass is handled safely.
/// </summary>
public sealed class AnimationWorld
{
    readonly List<PlayableGraph?> _graphs = [];
    readonly List<LegacyAnimation?> _legacy = [];
    int _passes;

    public int PlayingGraphCount
    {
        get
        {
            int n = 0;
            foreach (var g in _graphs) if (g is not null) n++;
            return n;
        }
    }

    internal void AddGraph(PlayableGraph graph)
    {
        if (graph.WorldSlot >= 0) return;
        graph.WorldSlot = _graphs.Count;
        _graphs.Add(graph);
    }

    internal void RemoveGraph(PlayableGraph graph)
    {
        int slot = graph.WorldSlot;
        if (slot < 0 || slot >= _graphs.Count || !ReferenceEquals(_graphs[slot], graph)) return;
        _graphs[slot] = null;
        graph.WorldSlot = -1;
        if (_passes == 0) Compact();
    }

    internal void AddLegacy(LegacyAnimation animation)
    {
        if (animation.WorldSlot >= 0) return;
        animation.WorldSlot = _legacy.Count;
        _legacy.Add(animation);
    }

    internal void RemoveLegacy(LegacyAnimation animation)
    {
        int slot = animation.WorldSlot;
        if (slot < 0 || slot >= _legacy.Count || !ReferenceEquals(_legacy[slot], animation)) return;
        _legacy[slot] = null;
        animation.WorldSlot = -1;
        if (_passes == 0) Compact();
    }

    /// <summary>The frame's pass: graphs on the frame clock, then legacy animations.</summary>
    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _passes++;
        try
        {
            int count = _graphs.Count;
            for (int i = 0; i < count; i++)
            {
                if (_graphs[i] is not { } g || g.TimeUpdateMode == DirectorUpdateMode.Manual) continue;
                g.ReadClock(out bool physics, out bool unscaled);
                if (physics) continue;
                try { g.Update(unscaled ? unscaledDeltaTime : deltaTime); }
                catch (Exception e) { Log.Exception(e); }
            }
            count = _legacy.Count;
            for (int i = 0; i < count; i++)
            {
                if (_legacy[i] is not { } a) continue;
                try { a.Advance(deltaTime); }
                catch (Exception e) { Log.Exception(e, a); }
            }
        }
        finally { _passes--; }
        if (_passes == 0) Compact();
    }

    /// <summary>One physics step's pass: the graphs whose animators update there.</summary>
    internal void FixedUpdate(float step)
    {
        _passes++;
        try
        {
            int count = _graphs.Count;
            for (int i = 0; i < count; i++)
            {
                if (_graphs[i] is not { } g || g.TimeUpdateMode == DirectorUpdateMode.Manual || !g.UpdatesInPhysics) continue;
                try { g.Update(step); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _passes--; }
        if (_passes == 0) Compact();
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _graphs.Count; i++)
        {
            if (_graphs[i] is not { } g) continue;
            g.WorldSlot = kept;
            _graphs[kept++] = g;
        }
        _graphs.RemoveRange(kept, _graphs.Count - kept);
        kept = 0;
        for (int i = 0; i < _legacy.Count; i++)
        {
            if (_legacy[i] is not { } a) continue;
            a.WorldSlot = kept;
            _legacy[kept++] = a;
        }
        _legacy.RemoveRange(kept, _legacy.Count - kept);
    }
}
