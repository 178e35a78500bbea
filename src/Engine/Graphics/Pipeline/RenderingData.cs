using System.Numerics;

namespace Engine.Graphics;

/// <summary>What the pipeline worked out for one camera this frame. Overlay cameras start from a copy of their base camera's.</summary>
public struct CameraData
{
    public Camera Camera;
    /// <summary>The base camera of the stack this camera renders in (itself for a base camera).</summary>
    public Camera BaseCamera;
    public CameraRenderType RenderType;
    public Matrix4x4 ViewMatrix;
    public Matrix4x4 ProjectionMatrix;
    public Vector3 WorldSpaceCameraPos;
    /// <summary>The camera's rectangle in pixels of its final target.</summary>
    public Rect PixelRect;
    /// <summary>Size of the buffers the camera renders into (the pixel rectangle times the render scale).</summary>
    public int ScaledWidth, ScaledHeight;
    public float RenderScale;
    public RenderTexture? TargetTexture;
    public bool IsHdrEnabled;
    /// <summary>Samples per pixel of the stack's intermediate buffer (1: no multisampling).</summary>
    public int MsaaSamples;
    /// <summary>The stack renders into an intermediate colour buffer that the last camera blits to the final target.</summary>
    public bool UsesIntermediateTexture;
    /// <summary>This camera is the last of its stack: it resolves to the final target.</summary>
    public bool ResolveFinalTarget;
    public bool ClearDepth;
    public bool RequiresDepthTexture;
    public bool RequiresOpaqueTexture;
    public bool PostProcessEnabled;
    /// <summary>The anti-aliasing the camera's settings ask for (run by the renderer for base cameras with post-processing).</summary>
    public AntialiasingMode Antialiasing;
    public AntialiasingQuality AntialiasingQuality;
    /// <summary>Sharpening amount of temporal anti-aliasing, 0 to 1, from the camera's settings.</summary>
    public float TaaSharpening;
    public float MaxShadowDistance;
    public bool InvertCulling;
    /// <summary>The camera draws interface elements (from its settings; false without them).</summary>
    public bool isUICamera;
    /// <summary>The stack of this frame continues with an interface camera right after its base camera (the whole stack carries the base's value).</summary>
    public bool nextIsUICamera;
    /// <summary>The camera may receive screen-space ambient occlusion (from its settings; false without them).</summary>
    public bool isSSAOEnabled;
    /// <summary>The volume settings evaluated for this camera this frame (the camera's own stack or the default one).</summary>
    public VolumeStack VolumeStack;
    /// <summary>The final blit must convert linear colour to sRGB (the back buffer takes gamma-space colour as it is).</summary>
    public bool RequiresSrgbConversion;

    public readonly Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>The camera renders with temporal anti-aliasing: a base camera with post-processing asking for it.</summary>
    public readonly bool RendersTemporalAntialiasing =>
        Antialiasing == AntialiasingMode.TemporalAntiAliasing && PostProcessEnabled && UsesIntermediateTexture && IsBase;

    /// <summary>The sharpening the post-processing applies: the temporal anti-aliasing amount while the camera renders with it, else 0.</summary>
    public readonly float SharpenAmount => RendersTemporalAntialiasing && TaaSharpening > 0f ? TaaSharpening : 0f;

    public readonly bool IsBase => RenderType == CameraRenderType.Base;
}

/// <summary>The main light and the additional lights that reach the camera.</summary>
public struct LightData
{
    /// <summary>Index of the main light in the visible lights, or -1.</summary>
    public int MainLightIndex;
    public int AdditionalLightsCount;
    public int MaxAdditionalLightsCount;
}

/// <summary>Shadow settings in effect for the camera.</summary>
public struct ShadowData
{
    public bool SupportsMainLightShadows;
    public bool SupportsSoftShadows;
    public int MainLightShadowmapWidth;
    public int MainLightShadowmapHeight;
    public int MainLightShadowCascadesCount;
    /// <summary>Cascade split ratios of the shadow distance (x for two cascades; x, y, z for four).</summary>
    public Vector3 MainLightShadowCascadesSplit;
    public float DepthBias;
    public float NormalBias;
}

/// <summary>Everything a pass needs to render one camera.</summary>
public struct RenderingData
{
    /// <summary>The world being rendered: its render scene is culled and its render settings light the camera.</summary>
    public World World;
    public CameraData CameraData;
    public CullingResults CullResults;
    public LightData LightData;
    public ShadowData ShadowData;
    public bool SupportsInstancing;
}
