using Engine.Animation;

namespace Engine.Particles;

public enum MinMaxCurveMode : byte
{
    /// <summary>One value.</summary>
    Constant,
    /// <summary>A random value between two, drawn per particle.</summary>
    TwoConstants,
    /// <summary>A curve over the system's normalised time (or the particle's, for over-lifetime values), times a multiplier.</summary>
    Curve,
}

/// <summary>A float setting of a particle system: a constant, a random pick between two constants, or a curve.</summary>
public readonly struct MinMaxCurve
{
    public MinMaxCurve(float constant) : this(MinMaxCurveMode.Constant, constant, constant, null, 1) { }

    public MinMaxCurve(float min, float max) : this(MinMaxCurveMode.TwoConstants, min, max, null, 1) { }

    public MinMaxCurve(AnimationCurve curve, float multiplier = 1) : this(MinMaxCurveMode.Curve, 0, 0, curve ?? throw new ArgumentNullException(nameof(curve)), multiplier) { }

    MinMaxCurve(MinMaxCurveMode mode, float min, float max, AnimationCurve? curve, float multiplier)
    {
        Mode = mode;
        ConstantMin = min;
        ConstantMax = max;
        Curve = curve;
        CurveMultiplier = multiplier;
    }

    public MinMaxCurveMode Mode { get; }

    /// <summary>The constant (or the lower of two).</summary>
    public float ConstantMin { get; }

    public float ConstantMax { get; }

    public AnimationCurve? Curve { get; }

    public float CurveMultiplier { get; }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalised time <paramref name="t"/> for a particle whose random share is <paramref name="random"/> (0-1).</summary>
    public float Evaluate(float t, float random) => Mode switch
    {
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        MinMaxCurveMode.Curve => Curve!.Evaluate(t) * CurveMultiplier,
        _ => ConstantMin,
    };

    /// <summary>Whether <see cref="Evaluate"/> reads the random share (so a particle draws one for it).</summary>
    internal bool UsesRandom => Mode == MinMaxCurveMode.TwoConstants;

    public override string ToString() => Mode switch
    {
        MinMaxCurveMode.TwoConstants => $"{ConstantMin}..{ConstantMax}",
        MinMaxCurveMode.Curve => $"curve x {CurveMultiplier}",
        _ => ConstantMin.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

public enum MinMaxGradientMode : byte
{
    Color,
    /// <summary>A random blend of two colours, drawn per particle.</summary>
    TwoColors,
    /// <summary>A gradient over the system's normalised time.</summary>
    Gradient,
}

/// <summary>A colour setting of a particle system: one colour, a random blend of two, or a gradient.</summary>
public readonly struct MinMaxGradient
{
    public MinMaxGradient(Color color) : this(MinMaxGradientMode.Color, color, color, null) { }

    public MinMaxGradient(Color min, Color max) : this(MinMaxGradientMode.TwoColors, min, max, null) { }

    public MinMaxGradient(Gradient gradient) : this(MinMaxGradientMode.Gradient, Color.White, Color.White, gradient ?? throw new ArgumentNullException(nameof(gradient))) { }

    MinMaxGradient(MinMaxGradientMode mode, Color min, Color max, Gradient? gradient)
    {
        Mode = mode;
        ColorMin = min;
        ColorMax = max;
        Gradient = gradient;
    }

    public MinMaxGradientMode Mode { get; }

    public Color ColorMin { get; }

    public Color ColorMax { get; }

    public Gradient? Gradient { get; }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public Color Evaluate(float t, float random) => Mode switch
    {
        MinMaxGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        MinMaxGradientMode.Gradient => Gradient!.Evaluate(t),
        _ => ColorMin,
    };

    internal bool UsesRandom => Mode == MinMaxGradientMode.TwoColors;
}
