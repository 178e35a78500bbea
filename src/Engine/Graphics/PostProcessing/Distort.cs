namespace Engine.Graphics;

/// <summary>
/// Scrolling noise distortion of the final image under a mask (a keyword of the uber pass); active when
/// <see cref="enabled"/> is true, with or without textures.
/// </summary>
public sealed class Distort : VolumeComponent
{
    public BoolParameter enabled = new(false);
    public ClampedFloatParameter ScrollSpeedX = new(0.5f, -1f, 1f);
    public ClampedFloatParameter ScrollSpeedY = new(-0.5f, -1f, 1f);
    public ClampedFloatParameter StrengthX = new(0.02f, -0.1f, 0.1f);
    public ClampedFloatParameter StrengthY = new(0.02f, -0.1f, 0.1f);
    public TextureParameter distortNoiseTexture = new(null);
    public TextureParameter maskTexture = new(null);

    public override bool IsActive() => enabled.value;
}
