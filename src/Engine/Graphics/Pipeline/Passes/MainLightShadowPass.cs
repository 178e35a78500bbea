/*
 * Fits, draws and publishes the main light's shadow cascades for one camera. Setup must come
 * first: it stores the light, the slices and the receiver matrices, and its result says whether
 * there is anything to draw. OnCameraSetup then takes a temporary depth texture, Execute draws
 * each slice into its tile and sets the shader globals, and OnCameraCleanup withdraws keyword and
 * texture. The cascade count ties these steps together, as Execute does nothing while it is zero.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Renders the main light's cascaded shadow map (one cascade, or up to four in a 2x2 atlas) and sets the
/// receiver globals and the keyword <see cref="Keyword"/>. Each cascade goes through
/// <see cref="ShadowUtils.ShadowAdjustment"/> before its casters are culled and drawn. The light's command
/// buffers run at its <see cref="LightEvent"/>s: before and after the whole map, and before and after each cascade.
/// </summary>
public sealed class MainLightShadowPass : ScriptableRenderPass
{
    public const string Keyword = "MAIN_LIGHT_SHADOWS";
    public const int MaxCascades = 4;

    static readonly int s_worldToShadowId = Shader.PropertyToID("_MainLightWorldToShadow");
    static readonly int s_spheresId = Shader.PropertyToID("_CascadeSpheres");
    static readonly int s_countId = Shader.PropertyToID("_CascadeCount");
    static readonly int s_paramsId = Shader.PropertyToID("_ShadowParams");
    static readonly int s_shadowmapId = Shader.PropertyToID("_MainLightShadowmap");
    static readonly int s_texelId = Shader.PropertyToID("_ShadowmapTexel");
    static readonly int s_lightDirId = Shader.PropertyToID("_MainLightDirection");
    static readonly int s_normalBiasId = Shader.PropertyToID("_CascadeNormalBias");
    static readonly int s_casterLightDirId = Shader.PropertyToID("_LightDirection");
    static readonly int s_casterBiasId = Shader.PropertyToID("_ShadowBias");

    static readonly string[] s_casterPasses = ["ShadowCaster"];

    /// <summary>
    /// Only the first _cascades entries of the slice, matrix and sphere arrays belong to the last
    /// set-up; later ones may hold older data. The matrices and spheres are uploaded whole, with
    /// the count beside them.
    /// </summary>
    readonly ShadowSliceData[] _slices = new ShadowSliceData[MaxCascades];
    readonly Matrix4x4[] _worldToShadow = new Matrix4x4[MaxCascades];
    readonly Vector4[] _spheres = new Vector4[MaxCascades];
    readonly CullingResults _casters = new();
    RenderTexture? _shadowmap;

    int _cascades;
    Light? _light;

    public MainLightShadowPass() : base(RenderPassEvent.BeforeRenderingShadows, "MainLightShadow") { }

    /// <summary>The cascades of the last set-up, for inspection.</summary>
    public ReadOnlySpan<ShadowSliceData> Slices => _slices.AsSpan(0, _cascades);

    /// <summary>The fade distance of the last set-up: the camera's maximum capped by what the adjustment hook left.</summary>
    public float FadeDistance { get; private set; }

    public RenderTexture? Shadowmap => _shadowmap;

    /// <summary>Fits the cascades for the camera; false (no shadows this frame) when there is nothing to fit.</summary>
    public bool Setup(ref RenderingData data, Light light)
    {
        _light = light;
        ref var shadow = ref data.ShadowData;
        int count = Math.Clamp(shadow.MainLightShadowCascadesCount, 1, MaxCascades);
        int atlas = shadow.MainLightShadowmapWidth;
        // A single cascade fills the atlas, and two to four each get a quarter. With an atlas of
        // 2048 the tile is 1024, and cascades 0 to 3 start at (0, 0), (1024, 0), (0, 1024) and
        // (1024, 1024).
        int tile = count == 1 ? atlas : atlas / 2;
        var cam = data.CameraData;
        float maxDistance = MathF.Min(cam.MaxShadowDistance, cam.Camera.FarClipPlane);
        float largest = 0f;
        _cascades = 0;
        for (int c = 0; c < count; c++)
        {
            float distance = maxDistance;
            var (n, f) = ShadowUtils.CascadeRange(c, count, shadow.MainLightShadowCascadesSplit, cam.Camera.NearClipPlane, maxDistance);
            bool ok = ShadowUtils.ComputeDirectionalCascade(cam, light.Direction, n, f, tile, 2f * maxDistance, out var slice);
            // Taken before the hook runs, so the receiver spheres keep the fitted values even if
            // the hook changes the slice. The bias in Execute uses the slice as the hook left it.
            var sphere = slice.SplitData.CullingSphere;
            slice.OffsetX = (c % 2) * tile;
            slice.OffsetY = (c / 2) * tile;
            slice.Resolution = tile;
            var hook = data.World.RenderScene.ShadowAdjustment;
            if (hook is not null)
            {
                // The hook sees an empty transform, and anything it writes there is replaced
                // below.
                slice.ShadowTransform = default;
                hook(ref data.CameraData, ref slice, ref distance);
            }
            slice.SplitData.ShadowCascadeBlendCullingFactor = 1f;
            // Computed after the hook so that its changes to the slice reach the receiver matrix.
            slice.ShadowTransform = ShadowUtils.ShadowTransform(slice, atlas, atlas, count > 1);
            largest = MathF.Max(largest, distance);
            // One cascade that cannot be fitted cancels them all. This is checked after the hook,
            // which therefore also runs for the failed cascade, and FadeDistance keeps its earlier
            // value.
            if (!ok) { _cascades = 0; return false; }
            _slices[c] = slice;
            _worldToShadow[c] = slice.ShadowTransform;
            // W holds the squared radius, unlike the plain radius in the slice's CullingSphere.
            _spheres[c] = new Vector4(sphere.X, sphere.Y, sphere.Z, sphere.W * sphere.W);
            _cascades++;
        }
        // With a maximum of 100, hook distances of 40 and 60 give 60, while 150 is capped to 100.
        FadeDistance = MathF.Min(maxDistance, largest);
        return _cascades > 0;
    }

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data)
    {
        int size = data.ShadowData.MainLightShadowmapWidth;
        // The size must equal the atlas width Setup used, or the tile offsets and receiver
        // matrices would not match the texture.
        _shadowmap = RenderTexture.GetTemporary(new RenderTextureDescriptor(size, size, RenderTextureFormat.Depth, 24));
        _shadowmap.ShadowCompare = true;
        _shadowmap.FilterMode = FilterMode.Bilinear;
        ConfigureTarget(_shadowmap);
        // This one clear covers the whole atlas; the cascades then draw into their own viewports
        // without clearing.
        ConfigureClear(true, false, default);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        if (_shadowmap is null || _light is null || _cascades == 0) return;
        var light = _light;
        int atlas = _shadowmap.Width;
        var device = context.Device;
        Shader.SetGlobalVector(s_lightDirId, new Vector4(light.Direction, 0));
        Shader.SetGlobalVector(s_casterLightDirId, new Vector4(-light.Direction, 0));
        var ds = new DrawingSettings(SortingCriteria.CommonOpaque, s_casterPasses);
        // A caster's layer must be in both the light's and the camera's mask.
        var fs = new FilteringSettings(RenderQueueRange.Opaque, light.CullingMask & data.CameraData.Camera.CullingMask) { ShadowCasters = true };
        var normalBias = Vector4.Zero;
        // Command buffers may bind another target, so the shadow map is bound again whenever some
        // ran. The same holds inside the loop.
        if (light.ExecuteCommandBuffers(LightEvent.BeforeShadowMap, context, data)) context.SetRenderTarget(_shadowmap);
        for (int c = 0; c < _cascades; c++)
        {
            if (light.ExecuteCommandBuffers(LightEvent.BeforeShadowMapPass, context, data)) context.SetRenderTarget(_shadowmap);
            ref var s = ref _slices[c];
            // World size of one shadow texel: the sphere's diameter over the tile size. A radius
            // of 10 on 1024 texels gives about 0.0195, so biases set in texels grow with the
            // cascade.
            float texelWorld = 2f * s.SplitData.CullingSphere.W / s.Resolution;
            // The factor is about the square root of two, so the bias is scaled by a texel's
            // diagonal. The four components of the vector hold one cascade each, which limits
            // MaxCascades to 4.
            normalBias[c] = light.ShadowNormalBias * texelWorld * 1.4142f;
            // These values serve the caster draws only; the same global is overwritten for the
            // receivers after the loop.
            Shader.SetGlobalVector(s_paramsId, new Vector4(light.ShadowStrength, light.ShadowBias * texelWorld, 0, 0));
            Shader.SetGlobalVector(s_casterBiasId, new Vector4(-light.ShadowBias * texelWorld, 0, 0, 0));
            var eye = Matrix4x4.Invert(s.ViewMatrix, out var inv) ? inv.Translation : Vector3.Zero;
            context.SetViewProjection(s.ViewMatrix, s.ProjectionMatrix, eye, 0f, 1f, s.Resolution, s.Resolution);
            // Casters are culled against each cascade's own volume, into a list reused from one
            // cascade to the next.
            Culling.Cull(data.World.RenderScene, s.ViewMatrix * s.ProjectionMatrix, fs.LayerMask, _casters, includeLights: false);
            device.SetViewport(s.OffsetX, s.OffsetY, s.Resolution, s.Resolution);
            context.DrawRenderers(_casters.VisibleRenderers, ds, fs, eye, light.Direction, 0f, s.ProjectionMatrix.M33 != 0 ? 2f / s.ProjectionMatrix.M33 : 1f);
            if (light.ExecuteCommandBuffers(LightEvent.AfterShadowMapPass, context, data)) context.SetRenderTarget(_shadowmap);
        }
        _casters.Clear();
        light.ExecuteCommandBuffers(LightEvent.AfterShadowMap, context, data);
        float fade = FadeDistance;
        Shader.SetGlobalMatrixArray(s_worldToShadowId, _worldToShadow);
        Shader.SetGlobalVectorArray(s_spheresId, _spheres);
        Shader.SetGlobalInt(s_countId, _cascades);
        // Receivers get the squared fade distance in W and no depth bias in Y.
        Shader.SetGlobalVector(s_paramsId, new Vector4(light.ShadowStrength, 0, 0, fade * fade));
        Shader.SetGlobalVector(s_texelId, new Vector4(1f / atlas, 1f / atlas, atlas, atlas));
        Shader.SetGlobalVector(s_normalBiasId, normalBias);
        Shader.SetGlobalTexture(s_shadowmapId, _shadowmap);
        Shader.EnableKeyword(Keyword);
        // The loop left the last cascade's view and projection set, so the camera's own are put
        // back for the passes that follow.
        context.SetupCameraProperties(data.CameraData);
    }

    public override void OnCameraCleanup(ScriptableRenderContext context)
    {
        Shader.DisableKeyword(Keyword);
        // Unbound before the release, so the global does not keep pointing at a texture the pool
        // may hand out again.
        Shader.SetGlobalTexture(s_shadowmapId, null);
        RenderTexture.ReleaseTemporary(_shadowmap);
        _shadowmap = null;
        ResetTarget();
    }
}
