namespace Engine.Sequencer;

/// <summary>
/// A clip on a track: a step of the cutscene that starts at <see cref="startTime"/> and lasts <see cref="length"/>
/// seconds. Clip kinds extend the virtual members: their colour and label on the timeline, their editor panel, an
/// author-given display name and their parameters as one text (<see cref="Msg"/>, <see cref="OtherMsg"/>).
/// </summary>
public abstract class ActionClip
{
    float _startTime;
    float _length = 1f;

    public string name { get; set; } = "";

    public CutsceneTrack? track { get; internal set; }

    /// <summary>Seconds from the cutscene's start; negative values are taken as 0.</summary>
    public float startTime
    {
        get => _startTime;
        set
        {
            _startTime = Math.Max(0f, value);
            track?.Reorder(this);
        }
    }

    /// <summary>Seconds on the timeline; a kind may tie it to one of its parameters.</summary>
    public virtual float length
    {
        get => _length;
        set => _length = Math.Max(0f, value);
    }

    public float endTime => startTime + length;

    /// <summary>The type key of the clip's class (its <see cref="CutsceneCategoryAttribute.category"/>), or the clip's name when the class has none.</summary>
    public string clipName => CutsceneCategoryAttribute.Of(GetType())?.category ?? name;

    /// <summary>The clip's colour on the timeline.</summary>
    public virtual Color getColor() => new(0f, 1f, 0f, 1f);

    /// <summary>Draws the clip's editor panel with <paramref name="panel"/>; the base has none.</summary>
    public virtual void StoryEditorGUI(CutsceneEditorPanel panel) { }

    /// <summary>A display name authors can change; the base keeps none.</summary>
    public virtual string clipNewName
    {
        get => "";
        set { }
    }

    /// <summary>The clip's label on the timeline.</summary>
    public virtual string info => clipName + "\n" + Msg;

    /// <summary>The clip's parameters as one text; the base has none.</summary>
    public virtual string Msg
    {
        get => "";
        set { }
    }

    /// <summary>A second parameter text some kinds carry; the base has none.</summary>
    public virtual string OtherMsg
    {
        get => "";
        set { }
    }
}
