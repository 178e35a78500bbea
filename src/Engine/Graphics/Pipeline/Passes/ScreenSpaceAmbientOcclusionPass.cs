/*
 * Computes ambient occlusion at half resolution and publishes it to the lit shaders through
 * globals and a keyword. Execute runs three full-screen draws in a fixed order: raw occlusion,
 * blur across, blur down, each into its own temporary texture. It enables the keyword last, and
 * OnCameraCleanup disables it. The settings object is read on each execution, so changed values
 * apply from the next one.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// After the prepasses (200): reads "_CameraDepthTexture" and "_CameraNormalsTexture" (which makes the renderer
/// draw the depth-normals prepass), draws the occlusion into a half-resolution texture, blurs it across and
/// down with depth-aware weights into "_ScreenSpaceOcclusionTexture", and switches "_SCREEN_SPACE_OCCLUSION" on
/// for the camera's lit draws; the keyword goes off again when the camera's passes are cleaned up.
/// </summary>
public sealed class ScreenSpaceAmbientOcclusionPass : ScriptableRenderPass
{
    public const string ShaderName = "Hidden/Engine/ScreenSpaceAmbientOcclusion";
    public const string Keyword = "_SCREEN_SPACE_OCCLUSION";

    public static readonly int OcclusionTextureId = Shader.PropertyToID("_ScreenSpaceOcclusionTexture");
    static readonly int s_rawId = Shader.PropertyToID("_SSAO_OcclusionTexture1");
    static readonly int s_blurId = Shader.PropertyToID("_SSAO_OcclusionTexture2");
    static readonly int s_paramsId = Shader.PropertyToID("_SSAOParams");
    static readonly int s_projectionId = Shader.PropertyToID("_SSAOProjection");
    static readonly int s_inverseProjectionId = Shader.PropertyToID("_SSAOInverseProjection");
    static readonly int s_texelId = Shader.PropertyToID("_SSAOTexelSize");
    static readonly int s_aoParamId = Shader.PropertyToID("_AmbientOcclusionParam");
    static readonly int s_viewportId = Shader.PropertyToID("_AmbientOcclusionViewport");

    /// <summary>
    /// Pass indices within the shader, which must match the order of its passes.
    /// </summary>
    const int OcclusionPass = 0, BlurAcrossPass = 1, BlurDownPass = 2;

    readonly ScreenSpaceAmbientOcclusionSettings _settings;
    readonly PassMaterial _material = new(ShaderName, "ScreenSpaceAmbientOcclusionPass");

    public ScreenSpaceAmbientOcclusionPass(ScreenSpaceAmbientOcclusionSettings settings)
        : base(RenderPassEvent.AfterRenderingPrePasses, "SSAO")
    {
        _settings = settings;
        ConfigureInput(ScriptableRenderPassInput.Depth | ScriptableRenderPassInput.Normal);
    }

    /// <summary>Size of the occlusion texture for a camera of this size: half of it, rounded up.</summary>
    public static (int Width, int Height) OcclusionSize(int cameraWidth, int cameraHeight) =>
        (Math.Max(1, (cameraWidth + 1) / 2), Math.Max(1, (cameraHeight + 1) / 2));

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var material = _material.Get();
        // The keyword has not been enabled at this point, so without the shader the lit draws go
        // on without occlusion.
        if (material is null) return;
        ref var cam = ref data.CameraData;
        // A camera of 1921 by 1080 gives 961 by 540, and a zero size still gives one pixel.
        var (w, h) = OcclusionSize(cam.ScaledWidth, cam.ScaledHeight);
        var descriptor = new RenderTextureDescriptor(w, h, RenderTextureFormat.R8, 0);
        context.GetTemporaryRT(s_rawId, descriptor, FilterMode.Bilinear);
        context.GetTemporaryRT(s_blurId, descriptor, FilterMode.Bilinear);
        context.GetTemporaryRT(OcclusionTextureId, descriptor, FilterMode.Bilinear);

        var projection = cam.ProjectionMatrix;
        material.SetMatrix(s_projectionId, projection);
        // A projection that cannot be inverted falls back to the identity, so the shader gets
        // finite numbers.
        material.SetMatrix(s_inverseProjectionId, Matrix4x4.Invert(projection, out var inverse) ? inverse : Matrix4x4.Identity);
        // A setting of 2 becomes 4 and one of 40 becomes 16. The next line likewise keeps the
        // intensity from going negative and the radius above zero.
        int samples = Math.Clamp(_settings.SampleCount, 4, 16);
        material.SetVector(s_paramsId, new Vector4(Math.Max(0f, _settings.Intensity), Math.Max(1e-3f, _settings.Radius), samples, 0));
        material.SetVector(s_texelId, new Vector4(1f / w, 1f / h, w, h));

        // The draws pass no source texture, and each blur depends on the draw before it, so their
        // order must stay.
        context.BlitTexture(null, RenderTargetIdentifier.Temporary(s_rawId), material, OcclusionPass);
        context.BlitTexture(null, RenderTargetIdentifier.Temporary(s_blurId), material, BlurAcrossPass);
        context.BlitTexture(null, RenderTargetIdentifier.Temporary(OcclusionTextureId), material, BlurDownPass);
        // Only the two intermediate textures are released. The final one has to outlive this
        // method, because the lit draws sample it later.
        context.ReleaseTemporaryRT(s_rawId);
        context.ReleaseTemporaryRT(s_blurId);

        var viewport = context.CameraViewport;
        // Offset and reciprocal size turn a pixel position into a 0 to 1 position: with X = 100
        // and Width = 800, pixel 500 maps to 0.5. The lower bound of 1 prevents division by zero.
        Shader.SetGlobalVector(s_viewportId, new Vector4(viewport.X, viewport.Y, 1f / Math.Max(1f, viewport.Width), 1f / Math.Max(1f, viewport.Height)));
        Shader.SetGlobalVector(s_aoParamId, new Vector4(Math.Clamp(_settings.DirectLightingStrength, 0f, 1f), 0, 0, 0));
        Shader.EnableKeyword(Keyword);
    }

    /// <summary>
    /// The keyword is global, so leaving it on would affect draws of later cameras. Disabling it is
    /// also fine when Execute returned early.
    /// </summary>
    public override void OnCameraCleanup(ScriptableRenderContext context) => Shader.DisableKeyword(Keyword);

}
