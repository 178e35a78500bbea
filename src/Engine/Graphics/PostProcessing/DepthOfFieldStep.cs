using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Depth of field, before the uber pass: a full-size circle of confusion from the camera depth, a half-size
/// prefiltered copy blurred (Gaussian: two separable passes whose radius follows the circle; Bokeh: a disc
/// gather and a tent post-filter), then a composite with the sharp image into a full-size texture the rest of
/// the chain reads. Without the camera depth texture it does nothing.
/// </summary>
sealed class DepthOfFieldStep(PostProcessData data)
{
    static readonly int s_cocId = Shader.PropertyToID("_FullCoCTexture");
    static readonly int s_pingId = Shader.PropertyToID("_DofPingTexture");
    static readonly int s_pongId = Shader.PropertyToID("_DofPongTexture");
    static readonly int s_targetId = Shader.PropertyToID("_DepthOfFieldTarget");
    static readonly int s_dofTextureId = Shader.PropertyToID("_DofTexture");
    static readonly int s_cocParamsId = Shader.PropertyToID("_CoCParams");
    static readonly int s_bokehParamsId = Shader.PropertyToID("_BokehParams");

    /// <summary>Film height in metres (35 mm film) for the lens model.</summary>
    const float FilmHeight = 0.024f;

    Material? _gaussian, _bokeh;
    bool _taken;

    public Texture Render(ScriptableRenderContext context, Texture source, DepthOfField dof, in CameraData camera, Action<string, string> report)
    {
        if (!dof.IsActive()) return source;
        if (Shader.GetGlobalTexture(CopyCameraTexturesPass.DepthTextureId) is null)
        {
            report("dof-depth", "PostProcessPass: depth of field needs the camera depth texture; it is skipped");
            return source;
        }
        bool bokeh = dof.mode.value == DepthOfFieldMode.Bokeh;
        var m = bokeh ? _bokeh ??= Make(data.bokehDepthOfFieldPS) : _gaussian ??= Make(data.gaussianDepthOfFieldPS);
        if (m is null)
        {
            report(bokeh ? "bokeh" : "gaussian", $"PostProcessPass: the {(bokeh ? "Bokeh" : "Gaussian")} depth-of-field shader is missing; depth of field is skipped");
            return source;
        }
        int w = source.Width, h = source.Height;
        if (bokeh)
        {
            float f = dof.focalLength.value / 1000f;
            float p = dof.focusDistance.value;
            float maxCoC = f * f / (dof.aperture.value * MathF.Max(p - f, 1e-4f) * FilmHeight * 2f);
            float maxRadius = MathF.Min(0.05f, 14f / h) * h;
            // The circle of confusion as a fraction of the film height becomes one of the screen height, in units of the largest radius.
            m.SetVector(s_cocParamsId, new Vector4(p, maxCoC * h / maxRadius, maxRadius, (float)h / w));
            m.SetVector(s_bokehParamsId, new Vector4(dof.bladeCount.value, dof.bladeCurvature.value, dof.bladeRotation.value * MathEx.Deg2Rad, 0));
        }
        else
        {
            float start = dof.gaussianStart.value;
            m.SetVector(s_cocParamsId, new Vector4(start, MathF.Max(dof.gaussianEnd.value, start + 1e-4f), dof.gaussianMaxRadius.value, dof.highQualitySampling.value ? 1 : 0));
        }
        _taken = true;
        PostBlit.Take(context, s_cocId, w, h, RenderTextureFormat.R16F);
        PostBlit.Draw(context, null, s_cocId, m, 0);
        var ping = PostBlit.Take(context, s_pingId, w / 2, h / 2);
        var pong = PostBlit.Take(context, s_pongId, w / 2, h / 2);
        PostBlit.Draw(context, source, s_pingId, m, 1);
        PostBlit.Draw(context, ping, s_pongId, m, 2);
        PostBlit.Draw(context, pong, s_pingId, m, 3);
        var target = PostBlit.Take(context, s_targetId, w, h);
        m.SetTexture(s_dofTextureId, ping);
        PostBlit.Draw(context, source, s_targetId, m, 4);
        return target;
    }

    public void Release(ScriptableRenderContext context)
    {
        if (!_taken) return;
        _taken = false;
        context.ReleaseTemporaryRT(s_cocId);
        context.ReleaseTemporaryRT(s_pingId);
        context.ReleaseTemporaryRT(s_pongId);
        context.ReleaseTemporaryRT(s_targetId);
    }

    static Material? Make(Shader? shader) => shader is { IsSupported: true } ? new Material(shader) : null;
}
