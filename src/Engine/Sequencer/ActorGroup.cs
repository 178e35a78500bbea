namespace Engine.Sequencer;

/// <summary>A group whose tracks act on one scene object, its <see cref="actor"/>.</summary>
public class ActorGroup(string name) : CutsceneGroup(name)
{
    public Transform? actor { get; set; }
}
