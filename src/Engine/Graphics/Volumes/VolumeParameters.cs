using System.Numerics;

namespace Engine.Graphics;

/// <summary>A switch; it does not mix.</summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);

/// <summary>An enumeration value; it does not mix.</summary>
public sealed class EnumParameter<TEnum>(TEnum value, bool overrideState = false) : VolumeParameter<TEnum>(value, overrideState)
    where TEnum : struct, Enum;

/// <summary>A texture (or none); it does not mix.</summary>
public sealed class TextureParameter(Texture? value, bool overrideState = false) : VolumeParameter<Texture?>(value, overrideState);

/// <summary>A whole number mixed linearly and rounded to the nearest value.</summary>
public class IntParameter(int value, bool overrideState = false) : VolumeParameter<int>(value, overrideState)
{
    public sealed override void Interp(int from, int to, float t) => value = (int)MathF.Round(from + (to - from) * t);
}

/// <summary>A whole number kept within <see cref="min"/> and <see cref="max"/>.</summary>
public sealed class ClampedIntParameter : IntParameter
{
    public readonly int min, max;

    public ClampedIntParameter(int value, int min, int max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        this.min = min;
        this.max = max;
    }

    public override int value { get => m_Value; set => m_Value = Math.Clamp(value, min, max); }
}

/// <summary>A whole number of at least <see cref="min"/>.</summary>
public sealed class MinIntParameter : IntParameter
{
    public readonly int min;

    public MinIntParameter(int value, int min, bool overrideState = false) : base(Math.Max(value, min), overrideState) => this.min = min;

    public override int value { get => m_Value; set => m_Value = Math.Max(value, min); }
}

/// <summary>A number mixed linearly.</summary>
public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    public sealed override void Interp(float from, float to, float t) => value = from + (to - from) * t;
}

/// <summary>A number kept within <see cref="min"/> and <see cref="max"/>.</summary>
public sealed class ClampedFloatParameter : FloatParameter
{
    public readonly float min, max;

    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        this.min = min;
        this.max = max;
    }

    public override float value { get => m_Value; set => m_Value = Math.Clamp(value, min, max); }
}

/// <summary>A number of at least <see cref="min"/>.</summary>
public sealed class MinFloatParameter : FloatParameter
{
    public readonly float min;

    public MinFloatParameter(float value, float min, bool overrideState = false) : base(MathF.Max(value, min), overrideState) => this.min = min;

    public override float value { get => m_Value; set => m_Value = MathF.Max(value, min); }
}

/// <summary>A colour mixed per channel; <see cref="hdr"/> allows channels above 1, <see cref="showAlpha"/> is for editors.</summary>
public sealed class ColorParameter(Color value, bool hdr = false, bool showAlpha = true, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    public readonly bool hdr = hdr, showAlpha = showAlpha;

    public override void Interp(Color from, Color to, float t) => value = Color.LerpUnclamped(from, to, t);
}

/// <summary>A 2-vector mixed per component.</summary>
public sealed class Vector2Parameter(Vector2 value, bool overrideState = false) : VolumeParameter<Vector2>(value, overrideState)
{
    public override void Interp(Vector2 from, Vector2 to, float t) => value = Vector2.Lerp(from, to, t);
}

/// <summary>A 4-vector mixed per component.</summary>
public sealed class Vector4Parameter(Vector4 value, bool overrideState = false) : VolumeParameter<Vector4>(value, overrideState)
{
    public override void Interp(Vector4 from, Vector4 to, float t) => value = Vector4.Lerp(from, to, t);
}
