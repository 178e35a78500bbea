using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// At event 200: draws the "WaterRipple" pass of the visible objects, seen from the ripple camera, into the
/// interaction mask, and at most once per 0.02 s of real time advances the two-buffer wave: the mask is added to
/// the current heights, the wave step writes the next heights from the current and previous ones, and the buffers
/// rotate so that <see cref="CurrRT"/> holds the newest field (shown on the water through "_RippleTex").
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the renderer features.")]
public sealed class WaterRipplePass : ScriptableRenderPass
{
    public const string ShaderTag = "WaterRipple";
    public const string RippleKeyword = "_Ripple_ON";
    public const float StepInterval = 0.02f;
    static readonly string[] s_tags = [ShaderTag];
    static readonly int s_currentId = Shader.PropertyToID("_CurrentRT");
    static readonly int s_prevId = Shader.PropertyToID("_PrevRT");
    static readonly int s_rippleTexId = Shader.PropertyToID("_RippleTex");
    static readonly int s_uvId = Shader.PropertyToID("_WaterRippleUV");
    static readonly int s_waterRippleRtId = Shader.PropertyToID("_WaterRippleRT");

    readonly CommandBuffer _cmd = new("WaterRipplePassRT");
    readonly FilteringSettings _filtering = new(RenderQueueRange.All, LayerMask.Everything);
    Material? _rippleMat, _addMat;
    RippleEffect? _source;
    int _generation;

    public WaterRipplePass() : base(RenderPassEvent.AfterRenderingPrePasses, "WaterRipplePassRT") { }

    public RenderTexture? waterRippleRT { get; private set; }
    public RenderTexture? CurrRT { get; private set; }
    public RenderTexture? PrevRT { get; private set; }
    public RenderTexture? TempRT { get; private set; }

    /// <summary>Real seconds of the last simulation step.</summary>
    public float time { get; private set; }

    /// <summary>Simulation steps run so far.</summary>
    public int StepCount { get; private set; }

    public void SetUp(Material ripple, Material add)
    {
        _rippleMat = ripple;
        _addMat = add;
    }

    /// <summary>
    /// Takes the four textures of the <see cref="RippleEffect"/> in use when it is another one, or the same one
    /// after it took new textures (it was disabled and enabled again); otherwise keeps its own swapped references.
    /// </summary>
    public void TakeTextures(RippleEffect ripple)
    {
        ArgumentNullException.ThrowIfNull(ripple);
        if (ReferenceEquals(_source, ripple) && _generation == ripple.TextureGeneration) return;
        _source = ripple;
        _generation = ripple.TextureGeneration;
        waterRippleRT = ripple.waterRippleRT;
        CurrRT = ripple.CurrRT;
        PrevRT = ripple.PrevRT;
        TempRT = ripple.TempRT;
    }

    /// <summary>True (and <see cref="time"/> = <paramref name="now"/>) when more than 0.02 s passed since the last step.</summary>
    public bool TryBeginStep(float now)
    {
        if (now - time <= StepInterval) return false;
        time = now;
        return true;
    }

    /// <summary>The water material's ripple rectangle: the ripple camera's view square on the ground (x, z, size, 0).</summary>
    public static Vector4 RippleUV(Camera rippleCamera)
    {
        ArgumentNullException.ThrowIfNull(rippleCamera);
        var p = rippleCamera.Transform.Position;
        float s = rippleCamera.OrthographicSize;
        return new Vector4(p.X - s, p.Z - s, 2f * s, 0f);
    }

    public override void OnCameraSetup(ScriptableRenderContext context, ref RenderingData data)
    {
        var ripple = RippleEffect.instance;
        if (ripple is null) return;
        TakeTextures(ripple);
        var water = ripple.rendererMesh?.SharedMaterial;
        if (water is not null && ripple.rippleCamera is not null)
        {
            water.SetTexture(s_rippleTexId, CurrRT);
            water.SetVector(s_uvId, RippleUV(ripple.rippleCamera));
            water.EnableKeyword(RippleKeyword);
        }
        if (waterRippleRT is not null) ConfigureTarget(waterRippleRT);
        ConfigureClear(true, true, new Color(0, 0, 0, 0));
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var ripple = RippleEffect.instance;
        var cam = ripple?.rippleCamera;
        if (cam is null || waterRippleRT is null || CurrRT is null || PrevRT is null || TempRT is null) return;
        _cmd.Clear();
        cam.Aspect = 1f;
        _cmd.SetViewProjectionMatrices(cam.WorldToCameraMatrix, cam.ProjectionMatrix);
        _cmd.DrawRenderers(new DrawingSettings(SortingCriteria.CommonTransparent, s_tags), _filtering);
        _cmd.SetupCameraProperties();
        if (_rippleMat is not null && _addMat is not null && TryBeginStep(Time.RealtimeSinceStartup)) RecordStep();
        context.ExecuteCommandBuffer(_cmd, data);
        ResetTarget();
    }

    void RecordStep()
    {
        _addMat!.SetTexture(s_waterRippleRtId, waterRippleRT);
        _addMat.SetTexture(s_currentId, CurrRT);
        _cmd.Blit((Texture)CurrRT!, TempRT!, _addMat);
        (TempRT, CurrRT) = (CurrRT, TempRT);
        _rippleMat!.SetTexture(s_prevId, PrevRT);
        _rippleMat.SetTexture(s_currentId, CurrRT);
        _cmd.Blit((Texture)CurrRT!, TempRT!, _rippleMat);
        _cmd.Blit((Texture)TempRT!, PrevRT!);
        (PrevRT, CurrRT) = (CurrRT, PrevRT);
        StepCount++;
    }
}
