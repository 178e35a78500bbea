namespace Engine.Sequencer;

/// <summary>A clip on a track of an <see cref="ActorGroup"/>: it acts on the group's actor.</summary>
public abstract class ActorActionClip : ActionClip
{
    public ActorGroup? actorGroup => track?.group as ActorGroup;

    /// <summary>The actor of the clip's group, or null when the clip is on no actor group or the group has none.</summary>
    public Transform? actor => actorGroup?.actor is { } a && EngineObject.IsAlive(a) ? a : null;
}
