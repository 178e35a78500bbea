using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Feeds the light-probe lighting at this object's position, packed into the seven "Custom_SH" vectors that
/// shaders evaluate as dot products with the normal, into the shared materials of the renderers beneath it,
/// every frame, with the scene's fog density and colour. Meant for a few objects.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Performance", "CA1819", Justification = "Scene data and tools read the material and coefficient arrays.")]
public sealed class LightProbeUtility : Behaviour
{
    static readonly int s_shAr = Shader.PropertyToID("Custom_SHAr");
    static readonly int s_shAg = Shader.PropertyToID("Custom_SHAg");
    static readonly int s_shAb = Shader.PropertyToID("Custom_SHAb");
    static readonly int s_shBr = Shader.PropertyToID("Custom_SHBr");
    static readonly int s_shBg = Shader.PropertyToID("Custom_SHBg");
    static readonly int s_shBb = Shader.PropertyToID("Custom_SHBb");
    static readonly int s_shC = Shader.PropertyToID("Custom_SHC");
    static readonly int s_fogExponential = Shader.PropertyToID("_FogExponential");
    static readonly int s_fogColor = Shader.PropertyToID("_FogColor");

    /// <summary>The distinct shared materials of the renderers on this object and its active children, in renderer and slot order.</summary>
    public Material[] mats = [];

    public Vector4[] _SHA = new Vector4[3];

    public Vector4[] _SHB = new Vector4[3];

    public Vector4 _SHC;

    protected override void OnEnable()
    {
        var list = new List<Material>();
        foreach (var renderer in GetComponentsInChildren<Renderer>())
            foreach (var m in renderer.SharedMaterials)
                if (m is not null && !list.Contains(m)) list.Add(m);
        mats = [.. list];
    }

    protected override void Update()
    {
        RenderSettings.LightProbes.GetInterpolatedProbe(Transform.Position, out var sh);
        Pack(sh, _SHA, _SHB, out _SHC);
        float density = RenderSettings.FogDensity;
        var fog = RenderSettings.FogColor;
        foreach (var m in mats)
        {
            if (m is null) continue;
            m.SetVector(s_shAr, _SHA[0]);
            m.SetVector(s_shAg, _SHA[1]);
            m.SetVector(s_shAb, _SHA[2]);
            m.SetVector(s_shBr, _SHB[0]);
            m.SetVector(s_shBg, _SHB[1]);
            m.SetVector(s_shBb, _SHB[2]);
            m.SetVector(s_shC, _SHC);
            m.SetFloat(s_fogExponential, density);
            m.SetColor(s_fogColor, fog);
        }
    }

    /// <summary>The seven vectors of L2 probe lighting: per channel the linear and constant terms, then the quadratic terms, then the last quadratic term of all three.</summary>
    internal static void Pack(in SphericalHarmonicsL2 sh, Vector4[] a, Vector4[] b, out Vector4 c)
    {
        for (int ch = 0; ch < 3; ch++)
        {
            a[ch] = new Vector4(sh[ch, 3], sh[ch, 1], sh[ch, 2], sh[ch, 0] - sh[ch, 6]);
            b[ch] = new Vector4(sh[ch, 4], sh[ch, 5], 3f * sh[ch, 6], sh[ch, 7]);
        }
        c = new Vector4(sh[0, 8], sh[1, 8], sh[2, 8], 1f);
    }
}
