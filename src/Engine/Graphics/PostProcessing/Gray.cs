namespace Engine.Graphics;

/// <summary>Turns the final image grey (a keyword of the uber pass); active when <see cref="enabled"/> is true.</summary>
public sealed class Gray : VolumeComponent
{
    public BoolParameter enabled = new(false);

    public override bool IsActive() => enabled.value;
}
