namespace Engine.Animation;

/// <summary>The script side of a script playable: hooks the graph calls on it.</summary>
public abstract class PlayableBehaviour
{
    /// <summary>When the script playable is made, after its behaviour is attached.</summary>
    public virtual void OnPlayableCreate(Playable playable) { }

    /// <summary>When the graph starts playing.</summary>
    public virtual void OnGraphStart(Playable playable) { }

    /// <summary>When the graph stops playing or is destroyed while playing.</summary>
    public virtual void OnGraphStop(Playable playable) { }

    /// <summary>Once before each frame is evaluated, after the playable's time moved and before its inputs are prepared.</summary>
    public virtual void PrepareFrame(Playable playable, FrameData info) { }

    public virtual void OnPlayableDestroy(Playable playable) { }
}

/// <summary>A playable whose behaviour is script code: <typeparamref name="T"/> gets the graph's hooks.</summary>
public sealed class ScriptPlayable<T> : Playable where T : PlayableBehaviour
{
    internal ScriptPlayable(PlayableGraph graph, T behaviour, int inputCount) : base(graph, inputCount) => Behaviour = behaviour;

    public T Behaviour { get; }

    private protected override void OnPrepareFrame(FrameData info) => Behaviour.PrepareFrame(this, info);

    private protected override void OnDestroyed() => Behaviour.OnPlayableDestroy(this);

    internal override void GraphStarted() => Behaviour.OnGraphStart(this);

    internal override void GraphStopped() => Behaviour.OnGraphStop(this);
}

/// <summary>Makes script playables.</summary>
public static class ScriptPlayable
{
    /// <summary>Makes a playable with <paramref name="behaviour"/> as its script; the behaviour's creation hook runs at once.</summary>
    public static ScriptPlayable<T> Create<T>(PlayableGraph graph, T behaviour, int inputCount = 0) where T : PlayableBehaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        var playable = new ScriptPlayable<T>(graph, behaviour, inputCount);
        behaviour.OnPlayableCreate(playable);
        return playable;
    }
}
