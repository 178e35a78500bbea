using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Draws the shadow casters of a <see cref="UniqueShadow"/>'s layers, as its base camera culled them, from the
/// component's hidden light camera into its map, then publishes the map, its world-to-texture matrix, half a
/// texel and the keyword "UNIQUE_SHADOW".
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the component that owns it.")]
public sealed class UniqueShadowPass : ScriptableRenderPass
{
    public const string UniqueShadows = "UNIQUE_SHADOW";

    static readonly int s_matrixId = Shader.PropertyToID("u_UniqueShadowMatrix");
    static readonly int s_textureId = Shader.PropertyToID("u_UniqueShadowTexture");
    static readonly RenderTargetIdentifier s_textureTarget = RenderTargetIdentifier.Temporary(s_textureId);
    static readonly int s_lightDirectionId = Shader.PropertyToID("_LightDirection");
    static readonly int s_shadowBiasId = Shader.PropertyToID("_ShadowBias");
    static readonly int s_offsetId = Shader.PropertyToID("_UniqueShadowOffset");
    static readonly int s_sampleId = Profiler.NameId("UniqueShadow");

    static readonly string[] UniqueShadow_stid = ["ShadowCaster"];

    UniqueShadow? m_UniqueShadow;
    FilteringSettings filterSetting;

    public UniqueShadowPass() : base(UniqueShadow.PassEvent, "UniqueShadow") { }

    /// <summary>The render-target identifier of the map's shader name.</summary>
    public static RenderTargetIdentifier TextureTarget => s_textureTarget;

    /// <summary>The casters drawn: all queues, the owner's inclusion layers.</summary>
    public FilteringSettings Filtering => filterSetting;

    /// <summary>The last light-camera projection and view drawn with (for inspection).</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) LastMatrices { get; private set; }

    public void Setup(UniqueShadow owner, RenderPassEvent evt)
    {
        m_UniqueShadow = owner;
        RenderPassEvent = evt;
        filterSetting = new FilteringSettings(RenderQueueRange.All, owner.inclusionMask) { ShadowCasters = true };
    }

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data)
    {
        var map = m_UniqueShadow?.m_MainLightShadowmapTexture;
        if (map is not null) ConfigureTarget(map);
        ConfigureClear(true, true, new Color(0, 0, 0, 1));
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var owner = m_UniqueShadow;
        if (owner is null) return;
        var light = owner.m_lightSource;
        var focus = owner.activeFocus;
        var shadowCamera = owner.m_Camera;
        var map = owner.m_MainLightShadowmapTexture;
        if (light is null || light.IsDestroyed || focus is null || shadowCamera is null || shadowCamera.IsDestroyed
            || !ReferenceEquals(data.CameraData.Camera, owner.baseCamera) || map is null || map.IsDisposed) return;
        // A focus in use needs a target; without one nothing is drawn this frame.
        if (focus.target is null || focus.target.IsDestroyed) return;

        Profiler.BeginSample(s_sampleId);
        try
        {
            PlaceCamera(shadowCamera, focus, light);
            var v = shadowCamera.WorldToCameraMatrix;
            var p = shadowCamera.ProjectionMatrix;
            LastMatrices = (v, p);
            context.SetViewProjection(v, p, shadowCamera.Transform.Position, shadowCamera.NearClipPlane, shadowCamera.FarClipPlane, map.Width, map.Height);
            var l = light.Transform.Forward;
            Shader.SetGlobalVector(s_lightDirectionId, LightDirection(l));
            Shader.SetGlobalVector(s_shadowBiasId, ShadowBias(focus, p, map.Width));

            var ds = new DrawingSettings(SortingCriteria.CommonOpaque, UniqueShadow_stid) { EnableInstancing = data.SupportsInstancing };
            var fs = filterSetting;
            fs.LayerMask = owner.inclusionMask;
            context.DrawRenderers(data.CullResults, ds, fs, data.CameraData);

            context.SetupCameraProperties(data.CameraData);
            Shader.SetGlobalTexture(s_textureId, map);
            Shader.SetGlobalFloat(s_offsetId, TexelOffset(map.Width));
            Shader.SetGlobalMatrix(s_matrixId, ShadowMatrix(v, p, GraphicsCapabilities.UsesReversedZBuffer));
            Shader.EnableKeyword(UniqueShadows);
        }
        finally { Profiler.EndSample(); }
    }

    public override void OnCameraCleanup(ScriptableRenderContext context) => ResetTarget();

    /// <summary>
    /// Puts the light camera a radius behind the focus point along the light, looking with the light: orthographic
    /// size radius, near plane -capture distance, far plane capture distance + 2 x radius.
    /// </summary>
    public static void PlaceCamera(Camera shadowCamera, FocusSetup focus, Light light)
    {
        var t = focus.target!;
        var l = light.Transform.Forward;
        shadowCamera.OrthographicSize = focus.radius;
        shadowCamera.NearClipPlane = -focus.sceneCaptureDistance;
        shadowCamera.FarClipPlane = focus.sceneCaptureDistance + 2f * focus.radius;
        shadowCamera.Transform.Position = t.Position + t.Right * focus.offset.X + t.Up * focus.offset.Y + t.Forward * focus.offset.Z - l * focus.radius;
        shadowCamera.Transform.Rotation = light.Transform.Rotation;
    }

    /// <summary>Towards the light, (0, 0, 0, 0) for a degenerate light direction.</summary>
    public static Vector4 LightDirection(Vector3 lightForward) =>
        lightForward.Length() <= 0.00001f ? Vector4.Zero : new Vector4(-Vector3.Normalize(lightForward), 0f);

    /// <summary>The focus biases in world units: minus the bias times the world size of one texel.</summary>
    public static Vector4 ShadowBias(FocusSetup focus, in Matrix4x4 projection, int mapWidth)
    {
        float texel = 2f / projection.M11 / mapWidth;
        return new Vector4(-focus.depthBias * texel, -focus.normalBias * texel, 0f, 0f);
    }

    /// <summary>Half a texel of the map in texture coordinates.</summary>
    public static float TexelOffset(int mapWidth) => 1f / mapWidth * 0.5f;

    /// <summary>World to shadow-map texture space: clip space (depth row negated on a reversed depth buffer) mapped to 0..1.</summary>
    public static Matrix4x4 ShadowMatrix(in Matrix4x4 view, in Matrix4x4 projection, bool reversedZ)
    {
        var p = projection;
        if (reversedZ)
        {
            p.M13 = -p.M13;
            p.M23 = -p.M23;
            p.M33 = -p.M33;
            p.M43 = -p.M43;
        }
        var toTexture = new Matrix4x4(
            0.5f, 0, 0, 0,
            0, 0.5f, 0, 0,
            0, 0, 0.5f, 0,
            0.5f, 0.5f, 0.5f, 1);
        return view * p * toTexture;
    }
}
