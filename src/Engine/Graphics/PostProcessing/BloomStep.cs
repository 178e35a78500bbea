/*
 * Builds the glow texture for one camera image and hands it to the uber material, which adds it
 * when it is drawn. Render sizes the pyramid, filters and blurs downwards, mixes back upwards,
 * then sets the result, its parameters and a keyword on that material. The textures stay taken
 * after Render returns, so Release must follow the uber draw, and the level count kept between the
 * two calls tells it how many to return.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Bloom (step 4 of the uber chain): a prefilter of the bright pixels into the first level of the pyramid that
/// <see cref="BloomPyramid.Plan"/> sizes, a separable Gaussian blur down each half-size level, then back up mixing
/// each level with the one below by the scatter; the uber pass adds the top level times intensity and tint.
/// </summary>
sealed class BloomStep(PostProcessData data)
{
    static readonly int[] s_down = Ids("_BloomMipDown");
    static readonly int[] s_up = Ids("_BloomMipUp");
    static readonly int s_paramsId = Shader.PropertyToID("_Params");
    static readonly int s_lowMipId = Shader.PropertyToID("_SourceTexLowMip");
    static readonly int s_bloomTextureId = Shader.PropertyToID("_Bloom_Texture");
    static readonly int s_bloomParamsId = Shader.PropertyToID("_Bloom_Params");
    static readonly int s_bloomTexelId = Shader.PropertyToID("_Bloom_Texture_TexelSize");

    Material? _material;
    int _taken;

    public BloomPyramid LastPyramid { get; private set; }

    /// <summary>
    /// A null result is not kept, so the shader is checked again on the next call; once made, the
    /// material is reused.
    /// </summary>
    Material? Material => _material ??= data.bloomPS is { IsSupported: true } s ? new Material(s) : null;

    public void Render(ScriptableRenderContext context, Material uber, Texture source, Bloom bloom, bool isSceneView, Action<string, string> report)
    {
        // Cleared first so a skipped bloom reports zero levels, not the previous size.
        LastPyramid = default;
        if (!bloom.IsActive()) return;
        if (Material is not { } m)
        {
            report("bloom", "PostProcessPass: the bloom shader is missing; bloom is skipped");
            return;
        }
        var plan = BloomPyramid.Plan(source.Width, source.Height, bloom.mode.value, bloom.skipIterations.value, isSceneView);
        LastPyramid = plan;
        float threshold = bloom.threshold.value;
        // Scatter is squeezed into 0.05 to 0.95, so neither level of a mix drops out entirely: the
        // default 0.7 becomes 0.68.
        m.SetVector(s_paramsId, new Vector4(MathEx.Lerp(0.05f, 0.95f, bloom.scatter.value), bloom.clamp.value, threshold, threshold * 0.5f));

        int w = plan.Width, h = plan.Height, levels = plan.Levels;
        _taken = levels;
        var last = PostBlit.Take(context, s_down[0], w, h);
        PostBlit.Draw(context, source, s_down[0], m, 0);
        // A 1920x1080 source in High mode with skip 1 gives seven levels, from 960x540 down to
        // 15x8. Here s_up[i] only holds the result between the two blur passes.
        for (int i = 1; i < levels; i++)
        {
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
            var up = PostBlit.Take(context, s_up[i], w, h);
            var down = PostBlit.Take(context, s_down[i], w, h);
            PostBlit.Draw(context, last, s_up[i], m, 1);
            PostBlit.Draw(context, up, s_down[i], m, 2);
            last = down;
        }
        // The smallest level has no mixed version, so the first step reads s_down and later ones
        // read the s_up just written. With one level the loop does not run and s_down[0] is the
        // result.
        for (int i = levels - 2; i >= 0; i--)
        {
            var low = context.Resolve(RenderTargetIdentifier.Temporary(i == levels - 2 ? s_down[i + 1] : s_up[i + 1]))!;
            var high = context.Resolve(RenderTargetIdentifier.Temporary(s_down[i]))!;
            PostBlit.Take(context, s_up[i], high.Width, high.Height);
            m.SetTexture(s_lowMipId, low);
            PostBlit.Draw(context, high, s_up[i], m, 3);
        }
        var result = context.Resolve(RenderTargetIdentifier.Temporary(levels == 1 ? s_down[0] : s_up[0]))!;
        var tint = bloom.tint.value;
        uber.SetTexture(s_bloomTextureId, result);
        uber.SetVector(s_bloomTexelId, PostBlit.TexelSize(result));
        uber.SetVector(s_bloomParamsId, new Vector4(bloom.intensity.value, tint.R, tint.G, tint.B));
        uber.EnableKeyword(bloom.highQualityFiltering.value ? PostProcessPass.BloomHighQualityKeyword : PostProcessPass.BloomKeyword);
    }

    /// <summary>Returns the pyramid's textures (after the uber draw read them).</summary>
    public void Release(ScriptableRenderContext context)
    {
        for (int i = 0; i < _taken; i++)
        {
            context.ReleaseTemporaryRT(s_down[i]);
            context.ReleaseTemporaryRT(s_up[i]);
        }
        _taken = 0;
    }

    static int[] Ids(string prefix)
    {
        // Plan clamps levels to the same maximum, which keeps every level index inside these
        // arrays.
        var ids = new int[BloomPyramid.MaxLevels];
        for (int i = 0; i < ids.Length; i++) ids[i] = Shader.PropertyToID(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }
}
