using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>
/// Overdraw meter for a camera through the camera's own callbacks: while <see cref="isOpenOverDraw"/> is on, the
/// camera draws everything with "Hidden/CalOverDraw" (matched by <see cref="replaceTag"/>) over transparent black,
/// its image is copied into <see cref="ovdrwRt"/>, read back and measured into <see cref="totalOverDraw"/>,
/// <see cref="maxOverDraw"/> and <see cref="avgOverDraw"/>, and shown unchanged. The textures follow the screen
/// size and are released when the meter is destroyed.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Scene data names the fields as they stand.")]
public sealed class OverdrawReader : Behaviour, ICameraPreCullHandler, ICameraImageHandler, ICameraPostRenderHandler
{
    public const string ShaderName = "Hidden/CalOverDraw";

    readonly OverdrawTarget _target = new();
    Color _savedBackground;

    public Shader? ovdrwShader;
    public Material? ovdrwMat;
    public Camera? ovdrwCamera;
    public string replaceTag = "RenderType";
    public bool isOpenOverDraw = true;
    public float totalOverDraw;
    public float maxOverDraw;
    public float avgOverDraw;

    /// <summary>The screen-size render texture the image is copied into (no depth).</summary>
    public RenderTexture? ovdrwRt => _target.Rt;

    /// <summary>The readable 32-bit RGBA copy of <see cref="ovdrwRt"/> the figures come from.</summary>
    public Texture2D? tex => _target.Tex;

    protected override void Start()
    {
        ovdrwCamera = GetComponent<Camera>();
        ovdrwShader = RenderShaders.Find(ShaderName);
        if (ovdrwShader is not null) ovdrwMat = new Material(ovdrwShader);
        _target.EnsureScreenSize();
        if (ovdrwCamera is not null) _savedBackground = ovdrwCamera.BackgroundColor;
    }

    public void OnPreCull()
    {
        if (!isOpenOverDraw || ovdrwCamera is null || ovdrwShader is null) return;
        _savedBackground = ovdrwCamera.BackgroundColor;
        ovdrwCamera.BackgroundColor = new Color(0, 0, 0, 0);
        ovdrwCamera.SetReplacementShader(ovdrwShader, replaceTag);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (isOpenOverDraw && ovdrwCamera is not null)
        {
            _target.EnsureScreenSize();
            Blitter.Blit(source, _target.Rt, null);
            var figures = _target.ReadAndMeasure();
            (totalOverDraw, maxOverDraw, avgOverDraw) = (figures.Total, figures.Max, figures.Average);
        }
        // The image goes on unchanged, also while the meter is off (a camera whose image is not copied shows nothing).
        Blitter.Blit(source, destination, null);
    }

    public void OnPostRender()
    {
        if (!isOpenOverDraw || ovdrwCamera is null) return;
        ovdrwCamera.ResetReplacementShader();
        ovdrwCamera.BackgroundColor = _savedBackground;
    }

    protected override void OnDestroy() => _target.Release();
}
