namespace Engine.Sequencer;

/// <summary>A track of a group: its clips, kept in the order of their start times.</summary>
public sealed class CutsceneTrack(string name)
{
    readonly List<ActionClip> _clips = [];

    public string name { get; set; } = name;

    public CutsceneGroup? group { get; internal set; }

    public IReadOnlyList<ActionClip> clips => _clips;

    /// <summary>Adds <paramref name="clip"/> (taking it from another track) in start order, after clips that start at the same time.</summary>
    public T AddClip<T>(T clip) where T : ActionClip
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.track?._clips.Remove(clip);
        int at = _clips.FindIndex(c => c.startTime > clip.startTime);
        _clips.Insert(at < 0 ? _clips.Count : at, clip);
        clip.track = this;
        return clip;
    }

    public bool RemoveClip(ActionClip clip)
    {
        if (!_clips.Remove(clip)) return false;
        clip.track = null;
        return true;
    }

    /// <summary>Puts a clip whose start moved back into start order.</summary>
    internal void Reorder(ActionClip clip)
    {
        if (!_clips.Remove(clip)) return;
        int at = _clips.FindIndex(c => c.startTime > clip.startTime);
        _clips.Insert(at < 0 ? _clips.Count : at, clip);
    }
}
