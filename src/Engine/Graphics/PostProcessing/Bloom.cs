namespace Engine.Graphics;

/// <summary>Where the bloom pyramid starts: <see cref="High"/> at half the target size, <see cref="Low"/> at a quarter with at least four levels fewer.</summary>
public enum BloomMode { Low = 0, High = 1 }

/// <summary>
/// Bloom: pixels brighter than <see cref="threshold"/> are blurred through a pyramid of half-size textures and
/// added back, <see cref="scatter"/> choosing how far the glow spreads. Active when <see cref="intensity"/> is above 0.
/// </summary>
public sealed class Bloom : VolumeComponent
{
    public EnumParameter<BloomMode> mode = new(BloomMode.High);
    /// <summary>Brightness (gamma space) from which pixels bloom.</summary>
    public MinFloatParameter threshold = new(0.9f, 0f);
    public MinFloatParameter intensity = new(0f, 0f);
    /// <summary>How much each pyramid level takes from the coarser one while going back up.</summary>
    public ClampedFloatParameter scatter = new(0.7f, 0f, 1f);
    /// <summary>Largest brightness a pixel brings into the bloom (keeps single hot pixels from flaring).</summary>
    public MinFloatParameter clamp = new(65472f, 0f);
    public ColorParameter tint = new(Color.White, hdr: false, showAlpha: false);
    /// <summary>Bicubic instead of bilinear upsampling of the glow in the final image.</summary>
    public BoolParameter highQualityFiltering = new(false);
    /// <summary>Pyramid levels left out at the small end.</summary>
    public ClampedIntParameter skipIterations = new(1, 0, 16);

    public override bool IsActive() => intensity.value > 0f;
}
