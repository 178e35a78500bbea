namespace Engine.Animation;

/// <summary>A colour key of a gradient: the colour's red, green and blue at a time from 0 to 1.</summary>
public struct GradientColorKey(Color color, float time)
{
    public Color Color = color;
    public float Time = time;
}

/// <summary>An alpha key of a gradient: the opacity at a time from 0 to 1.</summary>
public struct GradientAlphaKey(float alpha, float time)
{
    public float Alpha = alpha;
    public float Time = time;
}

/// <summary>How a gradient goes from one key to the next: blending linearly, or holding each key's value until the next.</summary>
public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}

/// <summary>
/// A colour over [0, 1]: colour keys give red, green and blue, alpha keys the opacity, each interpolated on its
/// own. Without keys the gradient is opaque white; outside the keys the nearest key's value holds.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => SetKeys(value, _alphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => SetKeys(_colorKeys, value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        var c = (GradientColorKey[])colorKeys.Clone();
        var a = (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(c, static (x, y) => x.Time.CompareTo(y.Time));
        Array.Sort(a, static (x, y) => x.Time.CompareTo(y.Time));
        _colorKeys = c;
        _alphaKeys = a;
    }

    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        Color rgb = EvaluateColor(time);
        rgb.A = EvaluateAlpha(time);
        return rgb;
    }

    Color EvaluateColor(float time)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Color;
            float span = keys[i].Time - keys[i - 1].Time;
            float f = span <= 0f ? 1f : (time - keys[i - 1].Time) / span;
            Color a = keys[i - 1].Color, b = keys[i].Color;
            return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f);
        }
        return keys[^1].Color;
    }

    float EvaluateAlpha(float time)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        if (time <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Alpha;
            float span = keys[i].Time - keys[i - 1].Time;
            float f = span <= 0f ? 1f : (time - keys[i - 1].Time) / span;
            return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
        }
        return keys[^1].Alpha;
    }
}
