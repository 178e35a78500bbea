using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A ring wave that spreads over the screen from its centre (a keyword of the uber pass); active when
/// <see cref="enabled"/> is true. The wave's radius grows by <see cref="waveSpeed"/> per second and restarts
/// every ten seconds.
/// </summary>
public sealed class WaterWave : VolumeComponent
{
    public BoolParameter enabled = new(false);
    public MinFloatParameter distanceFactor = new(85f, 0f);
    public MinFloatParameter timeFactor = new(-25f, -100f);
    public MinFloatParameter totalFactor = new(0.5f, 0f);
    public MinFloatParameter waveWidth = new(0.6f, 0f);
    public MinFloatParameter waveSpeed = new(1.2f, 0f);
    /// <summary>Kept with stored profiles; the wave is centred on the screen whatever it says.</summary>
    public Vector2Parameter startPos = new(new Vector2(0.5f, 0.5f));

    public override bool IsActive() => enabled.value;
}
