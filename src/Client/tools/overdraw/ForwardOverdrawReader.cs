using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>
/// Overdraw meter for the scriptable pipeline: every frame its camera renders once more into <see cref="ovdrwRt"/>,
/// which is read back and measured as <see cref="OverdrawReader"/> measures; while it is enabled the camera clears
/// to transparent black and the renderer feature "OverdrawRendererFeature" of the default renderer (when there is
/// one) is switched active. Without the feature the camera's plain image is measured. The textures follow the
/// screen size and are released when the meter is destroyed.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Scene data names the fields as they stand.")]
public sealed class ForwardOverdrawReader : Behaviour
{
    public const string FeatureName = "OverdrawRendererFeature";

    readonly OverdrawTarget _target = new();
    Color _savedBackground;
    bool _featureLookedUp;

    public Camera? ovdrwCamera;

    /// <summary>Kept for scene data; the meter measures whatever its value.</summary>
    public bool isOpenOverDraw = true;
    public float totalOverDraw;
    public float maxOverDraw;
    public float avgOverDraw;

    /// <summary>The feature found on the default renderer, or null.</summary>
    public OverdrawRendererFeature? feature;

    public RenderTexture? ovdrwRt => _target.Rt;

    public Texture2D? tex => _target.Tex;

    protected override void OnEnable()
    {
        ovdrwCamera ??= GetComponent<Camera>();
        if (ovdrwCamera is not null)
        {
            _savedBackground = ovdrwCamera.BackgroundColor;
            ovdrwCamera.BackgroundColor = new Color(0, 0, 0, 0);
        }
        // Looked up once, as soon as a pipeline renders.
        if (!_featureLookedUp && RenderPipelineManager.Active is { } pipeline)
        {
            _featureLookedUp = true;
            feature = ScriptableRendererExtension.GetRendererFeature(pipeline.Renderer, FeatureName) as OverdrawRendererFeature;
        }
        feature?.SetActive(true);
    }

    protected override void Start()
    {
        ovdrwCamera ??= GetComponent<Camera>();
        _target.EnsureScreenSize();
    }

    protected override void Update()
    {
        if (ovdrwCamera is null) return;
        _target.EnsureScreenSize();
        ovdrwCamera.TargetTexture = _target.Rt;
        ovdrwCamera.Render();
        var figures = _target.ReadAndMeasure();
        (totalOverDraw, maxOverDraw, avgOverDraw) = (figures.Total, figures.Max, figures.Average);
        ovdrwCamera.TargetTexture = null;
    }

    protected override void OnDisable()
    {
        if (ovdrwCamera is not null) ovdrwCamera.BackgroundColor = _savedBackground;
        feature?.SetActive(false);
    }

    protected override void OnDestroy() => _target.Release();
}
