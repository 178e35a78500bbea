namespace Engine.Sequencer;

/// <summary>A cutscene: a named sequence of groups on one timeline of <see cref="duration"/> seconds.</summary>
public sealed class Cutscene(string name)
{
    readonly List<CutsceneGroup> _groups = [];

    public string name { get; set; } = name;

    public float duration { get; set; } = 30f;

    public IReadOnlyList<CutsceneGroup> groups => _groups;

    /// <summary>Adds <paramref name="group"/> (taking it from another cutscene) and gives it back.</summary>
    public T AddGroup<T>(T group) where T : CutsceneGroup
    {
        ArgumentNullException.ThrowIfNull(group);
        group.cutscene?._groups.Remove(group);
        _groups.Add(group);
        group.cutscene = this;
        return group;
    }

    public bool RemoveGroup(CutsceneGroup group)
    {
        if (!_groups.Remove(group)) return false;
        group.cutscene = null;
        return true;
    }

    /// <summary>Every clip of every track of every group, in that order.</summary>
    public IEnumerable<ActionClip> AllClips()
    {
        foreach (var g in _groups)
            foreach (var t in g.tracks)
                foreach (var c in t.clips)
                    yield return c;
    }
}
