using System.Diagnostics.CodeAnalysis;

namespace Client.Effects;

/// <summary>Shader float properties an effect drives; the value's name is the property name.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "The names are the shader property names, underscores included.")]
[SuppressMessage("Naming", "CA1711", Justification = "Named as templates know it.")]
public enum FX_ShaderProperties
{
    _TintColor = 0,
    _Cutoff = 1,
    _Color = 2,
    _EmissionColor = 3,
    _MaskPow = 4,
    _Cutout = 5,
    _Speed = 6,
    _BumpAmt = 7,
}

/// <summary>How a curve-driven move repeats: once, looping, or back and forth.</summary>
[SuppressMessage("Design", "CA1008", Justification = "The styles start at 1, as templates store them.")]
public enum TweenStyle
{
    Once = 1,
    Loop = 2,
    PingPhone = 3,
}

/// <summary>Texture slots a translation node assigns; the value's name is the shader texture property name.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "The names are the shader property names, underscores included.")]
[SuppressMessage("Design", "CA1008", Justification = "The slots start at 1, as templates store them.")]
public enum ShaderProperties
{
    _MainTex = 1,
    _MaskTex = 2,
    _SubMaskTex = 3,
    _SpriteRender = 4,
}
