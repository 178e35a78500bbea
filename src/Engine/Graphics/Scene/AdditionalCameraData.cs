using System.Diagnostics.CodeAnalysis;

namespace Engine.Graphics;

public enum AntialiasingMode : byte { None, FastApproximateAntialiasing, SubpixelMorphologicalAntiAliasing, TemporalAntiAliasing }

public enum AntialiasingQuality : byte { Low, Medium, High }

/// <summary>Whether a camera asks for a texture itself or follows the pipeline asset.</summary>
public enum CameraOverrideOption : byte { Off, On, UsePipelineSettings }

/// <summary>
/// The pipeline's settings of one camera: render type and overlay stack, post-processing, shadows,
/// anti-aliasing, depth and opaque texture requests, the renderer it draws with, and the interface and
/// ambient-occlusion flags. A camera without one renders with the defaults below; the camera's own
/// properties of the same names read and write these.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Scene data and scripts name the serialised fields and their properties apart by case.")]
public sealed class AdditionalCameraData : Component
{
    bool m_IsUICamera;
    bool m_isSSAOEnabled;
    List<Camera> _cameraStack = new();

    public CameraRenderType renderType = CameraRenderType.Base;

    /// <summary>For overlay cameras: clear depth before drawing (colour is never cleared).</summary>
    public bool clearDepth = true;

    public bool renderShadows = true;

    public bool renderPostProcessing;

    public AntialiasingMode antialiasing = AntialiasingMode.None;

    public AntialiasingQuality antialiasingQuality = AntialiasingQuality.High;

    /// <summary>Sharpening of temporal anti-aliasing, 0 to 1.</summary>
    public float taaSharpening = 0.5f;

    public CameraOverrideOption requiresDepthOption = CameraOverrideOption.UsePipelineSettings;

    public CameraOverrideOption requiresColorOption = CameraOverrideOption.UsePipelineSettings;

    /// <summary>The layers whose volumes this camera's post-processing sees (the default layer unless set).</summary>
    public LayerMask volumeLayerMask = new(1);

    /// <summary>Where local volumes are measured from; the camera itself when null.</summary>
    public Transform? volumeTrigger;

    /// <summary>The camera's own volume stack; null evaluates the volume manager's default stack for it.</summary>
    public VolumeStack? volumeStack;

    /// <summary>Index into the pipeline asset's renderer list; -1 (or an index outside it) takes the asset's default renderer.</summary>
    public int rendererIndex = -1;

    /// <summary>Overlay cameras drawn over this base camera, in order (entries may be null; the pipeline drops them).</summary>
    public List<Camera> cameraStack => _cameraStack;

    /// <summary>The camera draws interface elements (straight into the back buffer when it is an overlay).</summary>
    public bool isUICamera { get => m_IsUICamera; set => m_IsUICamera = value; }

    /// <summary>The camera may receive screen-space ambient occlusion.</summary>
    public bool isSSAOEnabled { get => m_isSSAOEnabled; set => m_isSSAOEnabled = value; }

    /// <summary>The renderer this camera draws with in the active pipeline, or null when no pipeline renders its world.</summary>
    public ScriptableRenderer? scriptableRenderer => World.Current.RenderScene.Pipeline?.GetRenderer(rendererIndex);

    protected override void OnCloned(Component original) => _cameraStack = new List<Camera>(((AdditionalCameraData)original)._cameraStack);
}
