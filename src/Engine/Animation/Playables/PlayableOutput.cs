namespace Engine.Animation;

/// <summary>An exit of a playable graph: the playable whose result it takes, and a weight.</summary>
public abstract class PlayableOutput
{
    private protected PlayableOutput(PlayableGraph graph, string name)
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.ThrowIfInvalid();
        Graph = graph;
        Name = name ?? "";
        graph.AddOutput(this);
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    public bool IsValid { get; private set; } = true;

    public Playable? Source { get; private set; }

    public int SourceOutputPort { get; private set; }

    public float Weight { get; set; } = 1f;

    public void SetSourcePlayable(Playable? source, int port = 0)
    {
        if (source is not null && !ReferenceEquals(source.Graph, Graph)) throw new InvalidOperationException("The source playable belongs to another graph");
        Source = source;
        SourceOutputPort = port;
    }

    /// <summary>Takes the output off its graph.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        Graph.RemoveOutput(this);
        Release();
    }

    internal virtual void Release()
    {
        IsValid = false;
        Source = null;
    }
}

/// <summary>An output that only drives its playables' time and script hooks.</summary>
public sealed class ScriptPlayableOutput : PlayableOutput
{
    ScriptPlayableOutput(PlayableGraph graph, string name) : base(graph, name) { }

    public static ScriptPlayableOutput Create(PlayableGraph graph, string name) => new(graph, name);
}

/// <summary>An output that poses an animator's objects with its source's pose each update.</summary>
public sealed class AnimationPlayableOutput : PlayableOutput
{
    Animator? _target;

    AnimationPlayableOutput(PlayableGraph graph, string name, Animator? target) : base(graph, name) => Target = target;

    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator? target) => new(graph, name, target);

    /// <summary>The animator posed; while set, the animator's own controller is not evaluated.</summary>
    public Animator? Target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            _target?.DetachOutput(this);
            _target = value;
            _target?.AttachOutput(this);
        }
    }

    internal void Apply(bool evaluation)
    {
        if (Source is { IsValid: true } source && _target is { IsDestroyed: false } a && Weight > 0f) a.ApplyPose(source, evaluation);
    }

    internal override void Release()
    {
        Target = null;
        base.Release();
    }
}
