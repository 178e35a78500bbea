namespace Engine.Sequencer;

/// <summary>A group of tracks in a cutscene; subclasses say what the group stands for (an actor, the director).</summary>
public class CutsceneGroup(string name)
{
    readonly List<CutsceneTrack> _tracks = [];

    public string name { get; set; } = name;

    public Cutscene? cutscene { get; internal set; }

    public IReadOnlyList<CutsceneTrack> tracks => _tracks;

    /// <summary>Adds <paramref name="track"/> (taking it from another group) and gives it back.</summary>
    public CutsceneTrack AddTrack(CutsceneTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        track.group?._tracks.Remove(track);
        _tracks.Add(track);
        track.group = this;
        return track;
    }

    public CutsceneTrack AddTrack(string trackName) => AddTrack(new CutsceneTrack(trackName));

    /// <summary>Draws the group's editor panel with <paramref name="panel"/>; the base has none.</summary>
    public virtual void StoryEditorGUI(CutsceneEditorPanel panel) { }

    public bool RemoveTrack(CutsceneTrack track)
    {
        if (!_tracks.Remove(track)) return false;
        track.group = null;
        return true;
    }
}
