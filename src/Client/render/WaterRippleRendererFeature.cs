using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>
/// Runs the <see cref="WaterRipplePass"/> for game cameras while a <see cref="RippleEffect"/> with its camera and
/// water renderer is in use; without single-channel float render textures it makes no pass and adds nothing.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The renderer asset knows the feature by its bare type name.")]
public sealed class WaterRippleRendererFeature : ScriptableRendererFeature
{
    public const string RippleShaderName = "Hidden/RippleShader";
    public const string AddShaderName = "Hidden/RippleAdd";

    WaterRipplePass? _pass;
    Material? RippleMat, AddMat;

    public WaterRippleRendererFeature() => Name = "WaterRippleRendererFeature";

    public WaterRipplePass? Pass => _pass;

    public override void Create()
    {
        if (GraphicsCapabilities.SupportsRenderTextureFormat(RenderTextureFormat.R32F)) _pass = new WaterRipplePass();
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        if (_pass is null || data.CameraData.Camera.CameraType != CameraType.Game) return;
        var ripple = RippleEffect.instance;
        if (!EngineObject.IsAlive(ripple) || !EngineObject.IsAlive(ripple!.rippleCamera) || !EngineObject.IsAlive(ripple.rendererMesh)) return;
        if (RippleMat is null && RenderShaders.Find(RippleShaderName) is { } rippleShader) RippleMat = new Material(rippleShader);
        if (AddMat is null && RenderShaders.Find(AddShaderName) is { } addShader) AddMat = new Material(addShader);
        if (RippleMat is null || AddMat is null) return;
        _pass.SetUp(RippleMat, AddMat);
        renderer.EnqueuePass(_pass);
    }
}
