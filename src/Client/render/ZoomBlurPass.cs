/*
 * Draws the camera's colour through the zoom blur material into a temporary texture, then copies
 * the result back over it. ZoomBlurRenderFeature calls SetUp before it enqueues the pass, so
 * Execute finds the target and the effect already stored. Execute creates the material when
 * needed, loads the effect's current values into it and submits both blits. The temporary outlives
 * Execute: OnCameraCleanup releases it, guided by a flag the two methods share.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Blurs the camera colour target in place along rays from the zoom blur's focus: the source is drawn through
/// the "Hidden/PostEffect/ZoomBlur" material into "_TempTargetZoomBlur" (the camera size shifted right by
/// <c>downSample</c>, bilinear when smaller) and copied back, in the command buffer "Render ZoomBlur Effects".
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the feature that owns it.")]
public sealed class ZoomBlurPass : ScriptableRenderPass
{
    public const string ShaderName = "Hidden/PostEffect/ZoomBlur";
    public const string k_RenderTag = "Render ZoomBlur Effects";

    static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int FocusPowerId = Shader.PropertyToID("_FocusPower");
    static readonly int FocusDetailId = Shader.PropertyToID("_FocusDetail");
    static readonly int FocusScreenPositionId = Shader.PropertyToID("_FocusScreenPosition");
    static readonly int ReferenceResolutionXId = Shader.PropertyToID("_ReferenceResolutionX");
    static readonly int TempTargetId = Shader.PropertyToID("_TempTargetZoomBlur");

    readonly CommandBuffer _cmd = new(k_RenderTag);
    readonly Func<Shader?> _findShader;
    Material? zoomBlurMaterial;
    RenderTargetIdentifier currentTarget;
    RenderTargetIdentifier destination;
    ZoomBlur? zoomBlur;
    /// <summary>
    /// True from an Execute that took the temporary until OnCameraCleanup releases it; an Execute
    /// that returned early leaves it unchanged.
    /// </summary>
    bool _tookTemporary;

    public ZoomBlurPass(RenderPassEvent evt) : this(evt, () => RenderShaders.Find(ShaderName)) { }

    internal ZoomBlurPass(RenderPassEvent evt, Func<Shader?> findShader) : base(evt, k_RenderTag)
    {
        _findShader = findShader;
        RequiresIntermediateTexture = true;
    }

    public ZoomBlur? ZoomBlur => zoomBlur;

    /// <summary>
    /// Keeps a reference to the effect, not its numbers, so Execute uses the values in force when
    /// it runs.
    /// </summary>
    public void SetUp(RenderTargetIdentifier source, RenderTargetIdentifier destination, ZoomBlur zoomBlur)
    {
        currentTarget = source;
        this.destination = destination;
        this.zoomBlur = zoomBlur;
    }

    /// <summary>The temporary target for a camera whose colour target is <paramref name="cameraTarget"/> and whose scaled pixel size is given: no depth, one sample, the size shifted right by <paramref name="downSample"/>, bilinear unless full size.</summary>
    public static (RenderTextureDescriptor Descriptor, FilterMode Filter) TemporaryTarget(RenderTextureDescriptor cameraTarget, int scaledWidth, int scaledHeight, int downSample) =>
        (cameraTarget with
        {
            Width = Math.Max(1, scaledWidth >> downSample),
            Height = Math.Max(1, scaledHeight >> downSample),
            DepthBits = 0,
            MsaaSamples = 1,
        }, downSample != 0 ? FilterMode.Bilinear : FilterMode.Point);

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        // The lookup is repeated on each Execute until a shader turns up; after that the one
        // material is reused.
        if (zoomBlurMaterial is null && _findShader() is { } shader) zoomBlurMaterial = new Material(shader);
        if (zoomBlurMaterial is null)
        {
            Log.Error("Material not created.");
            return;
        }
        // Returning before anything is recorded means there is no temporary to release.
        if (zoomBlur is null || context.Resolve(currentTarget) is not { } source) return;
        var material = zoomBlurMaterial;
        material.SetFloat(FocusPowerId, zoomBlur.focusPower.value);
        material.SetInt(FocusDetailId, zoomBlur.focusDetail.value);
        var focus = zoomBlur.focusScreenPosition.value;
        material.SetVector(FocusScreenPositionId, new Vector4(focus.X, focus.Y, 0, 0));
        material.SetInt(ReferenceResolutionXId, zoomBlur.referenceResolutionX.value);
        material.SetTexture(MainTexId, source);

        ref var cam = ref data.CameraData;
        // With a scaled size of 1334 x 750, a downSample of 1 gives 667 x 375 with bilinear
        // filtering, and 0 keeps the full size with point filtering.
        var (descriptor, filter) = TemporaryTarget(source.Descriptor, cam.ScaledWidth, cam.ScaledHeight, zoomBlur.downSample.value);
        _cmd.Clear();
        _cmd.GetTemporaryRT(TempTargetId, descriptor, filter);
        // The material samples the camera colour, so it cannot draw into that same target; the
        // second blit, without a material, brings the result back and stretches it when the
        // temporary is smaller.
        _cmd.Blit(currentTarget, RenderTargetIdentifier.Temporary(TempTargetId), material);
        _cmd.Blit(RenderTargetIdentifier.Temporary(TempTargetId), currentTarget);
        context.ExecuteCommandBuffer(_cmd, data);
        _cmd.Clear();
        _tookTemporary = true;
    }

    public override void OnCameraCleanup(ScriptableRenderContext context)
    {
        // Clearing the flag after the release keeps a later cleanup from releasing the same
        // temporary again.
        if (!_tookTemporary || destination != RenderTargetIdentifier.FinalTarget) return;
        context.ReleaseTemporaryRT(TempTargetId);
        _tookTemporary = false;
    }
}
