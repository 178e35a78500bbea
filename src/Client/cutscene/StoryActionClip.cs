using Engine.Sequencer;

namespace StoryEditor;

/// <summary>The base of the game's own cutscene clips: each sits on a track of an actor group and acts on its actor.</summary>
public abstract class StoryActionClip : ActorActionClip
{
}
