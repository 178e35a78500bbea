using Engine;

namespace Assets.Editor.SkillEditor;

/// <summary>Lets the skill editor step particle systems while it previews a skill; nothing to do in the player.</summary>
public sealed class ParticleUpdateHelper : Behaviour
{
}
