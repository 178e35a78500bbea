/*
 * Holds the fixed-function settings a shader pass draws with, and the queue numbers that order
 * draws. ShaderParser starts a pass from RenderState.Default and overwrites the fields its
 * directives name, while a queue directive goes through RenderQueue.TryParse. The state is a plain
 * value, so changing a copy leaves its source alone.
 */
namespace Engine.Graphics;

public enum BlendFactor : byte
{
    Zero, One, SrcColor, OneMinusSrcColor, SrcAlpha, OneMinusSrcAlpha,
    DstColor, OneMinusDstColor, DstAlpha, OneMinusDstAlpha,
}

public enum CompareFunction : byte { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }

public enum CullMode : byte { Off, Front, Back }

[Flags]
public enum ColorWriteMask : byte { None = 0, Red = 1, Green = 2, Blue = 4, Alpha = 8, All = 15 }

/// <summary>Fixed-function state of a shader pass: blending, depth and culling.</summary>
public record struct RenderState
{
    public bool Blend;
    public BlendFactor SrcColor, DstColor, SrcAlpha, DstAlpha;
    public bool ZWrite;
    public CompareFunction ZTest;
    public CullMode Cull;
    public ColorWriteMask ColorMask;
    public float OffsetFactor, OffsetUnits;

    /// <summary>
    /// A zeroed RenderState means something else: ZTest Never, Cull Off, no depth writes and an
    /// empty colour mask. The two offsets are not set here and stay 0.
    /// </summary>
    public static RenderState Default => new()
    {
        Blend = false,
        SrcColor = BlendFactor.One, DstColor = BlendFactor.Zero,
        SrcAlpha = BlendFactor.One, DstAlpha = BlendFactor.Zero,
        ZWrite = true,
        ZTest = CompareFunction.LessEqual,
        Cull = CullMode.Back,
        ColorMask = ColorWriteMask.All,
    };
}

/// <summary>Standard render-queue values; lower queues draw first, queues above <see cref="GeometryLast"/> are transparent.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static bool IsTransparent(int queue) => queue > GeometryLast;

    /// <summary>Parses "Geometry", "Transparent+10", "AlphaTest-1" or a plain number.</summary>
    public static bool TryParse(string text, out int queue)
    {
        queue = 0;
        text = text.Trim();
        // Plain numbers are tried first, so a leading sign belongs to the number: "-5" gives -5
        // without a name lookup.
        if (int.TryParse(text, out queue)) return true;
        int sign = text.IndexOfAny(['+', '-']);
        string name = sign < 0 ? text : text[..sign];
        int offset = 0;
        // The sign stays in the parsed part: "AlphaTest-1" splits into "AlphaTest" and "-1",
        // giving 2450 - 1 = 2449. A sign without digits fails, with queue at 0.
        if (sign >= 0 && !int.TryParse(text[sign..], out offset)) return false;
        int? baseQueue = name.ToLowerInvariant() switch
        {
            "background" => Background,
            "geometry" => Geometry,
            "alphatest" => AlphaTest,
            "transparent" => Transparent,
            "overlay" => Overlay,
            _ => null,
        };
        if (baseQueue is null) return false;
        queue = baseQueue.Value + offset;
        return true;
    }
}
