namespace Engine.Graphics;

// Level of detail: a shader file may declare "lod N" and "fallback NAME". A shader whose level lies above the
// global maximum or its own maximum does not draw itself; its draws use the first shader down its fallback chain
// that lies within the limits, or draw nothing.
public sealed partial class Shader
{
    const int MaxFallbackDepth = 8;

    Shader? _fallback;
    bool _fallbackResolved;

    /// <summary>
    /// The maximum level of detail of every shader, for the whole run; no limit (<see cref="int.MaxValue"/>) at start.
    /// </summary>
    public static int GlobalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>The level of detail the shader file declares; 0 (never limited) when it declares none.</summary>
    public int LOD { get; }

    /// <summary>This shader's own maximum level of detail, applied with <see cref="GlobalMaximumLOD"/>; no limit at start.</summary>
    public int MaximumLOD { get; set; } = int.MaxValue;

    /// <summary>The name the shader file gives as its fallback ("" for none or "off").</summary>
    public string FallbackName { get; } = "";

    /// <summary>
    /// The shader drawn in this one's place when it lies above a limit: the one set here, else the engine's
    /// shader named by <see cref="FallbackName"/> (looked up once), else none.
    /// </summary>
    public Shader? Fallback
    {
        get
        {
            if (!_fallbackResolved)
            {
                _fallback = FallbackName.Length > 0 ? Find(FallbackName) : null;
                _fallbackResolved = true;
            }
            return _fallback;
        }
        set
        {
            _fallback = value;
            _fallbackResolved = true;
        }
    }

    /// <summary>True when no limit leaves this shader out: it declares no level, or its level is within both maxima.</summary>
    public bool IsWithinLOD => LOD <= 0 || (LOD <= GlobalMaximumLOD && LOD <= MaximumLOD);

    /// <summary>The shader its draws use now: itself, the first fallback within the limits, or null (nothing is drawn).</summary>
    public Shader? DrawnShader
    {
        get
        {
            var shader = this;
            for (int depth = 0; shader is not null && depth <= MaxFallbackDepth; depth++)
            {
                if (shader.IsWithinLOD) return shader;
                shader = shader.Fallback;
            }
            return null;
        }
    }

    /// <summary>The index of this shader's pass standing in for <paramref name="pass"/> of another shader: the same "LightMode", else the same name; -1 when none.</summary>
    internal int MatchingPass(ShaderPass pass)
    {
        string lightMode = pass.GetTag("LightMode");
        return lightMode.Length > 0 ? FindPassByTag("LightMode", lightMode) : FindPass(pass.Name);
    }
}
