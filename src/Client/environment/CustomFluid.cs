using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// A small grid fluid on a textured 10 x 10 plane: the player's position on the plane (<see cref="DRMController.rolePos"/>)
/// pushes the fluid, which carries the plane's colour along. Each frame advects, diffuses and pushes the velocity,
/// makes it divergence-free and advects the colour and the accumulated motion with it; the plane's material shows
/// "_FinalCTex" (the advected colour, or with <see cref="isReset"/> the base colour displaced by the motion).
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the component's field names.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its textures are released when it is disabled.")]
public sealed class CustomFluid : Behaviour
{
    public const string SimulationShader = "Hidden/NS_Fluid_Sim";
    public const string PlaneShader = "Scene/FluidPlane";

    const int AdvectPass = 0, DiffusePass = 1, ForcePass = 2, DivergencePass = 3, PressurePass = 4,
        ProjectPass = 5, AccumulatePass = 6, DisplacePass = 7, DecayPass = 8;

    static readonly int s_tex0Id = Shader.PropertyToID("_Tex0");
    static readonly int s_tex1Id = Shader.PropertyToID("_Tex1");
    static readonly int s_advectSpeedId = Shader.PropertyToID("advectSpeed");
    static readonly int s_vscosityId = Shader.PropertyToID("vscosity");
    static readonly int s_radiusId = Shader.PropertyToID("radius");
    static readonly int s_inputPosId = Shader.PropertyToID("inputPos");
    static readonly int s_forceVecId = Shader.PropertyToID("forceVec");
    static readonly int s_finalCTexId = Shader.PropertyToID("_FinalCTex");

    public Texture? oriTex;
    public int diffusionTimes = 8;
    public float forceScale = 200f;
    public float radius = 0.2f;
    public float advectSpeed = 1f;
    public float vscosity = 0.5f;
    public int texRes = 64;
    public bool isReset;

    Material? _simulation;
    Material? _plane;
    Vector3 _previousPush, _currentPush, _lastInput;
    bool _stopped, _firstStep;
    RenderTexture? _velocityA, _velocityB, _colourA, _colourB, _baseColour, _displacedColour, _divergence,
        _motionA, _motionB, _pressureA, _pressureB;

    /// <summary>True while the textures exist and the fluid runs.</summary>
    public bool IsSimulating => _velocityA is not null;

    /// <summary>The velocity field (two channels, texture space per step); null while idle.</summary>
    public RenderTexture? Velocity => _velocityA;

    protected override void OnEnable()
    {
        if (!GraphicsCapabilities.SupportsRenderTextureFormat(RenderTextureFormat.RG16F)
            || !GraphicsCapabilities.SupportsRenderTextureFormat(RenderTextureFormat.RGBA32F)) return;
        _plane = GetComponent<MeshRenderer>()?.Material;
        _simulation ??= RenderShaders.Find(SimulationShader) is { } shader ? new Material(shader) { Name = SimulationShader } : null;
        if (_plane is null || _simulation is null)
        {
            Enabled = false;
            return;
        }
        _plane.SetTexture(s_finalCTexId, oriTex);
        CreateTextures();
        Blitter.Blit(oriTex, _colourA, null);
        Blitter.Blit(oriTex, _baseColour, null);
        _firstStep = true;
    }

    protected override void Update() => SimilateFluid();

    protected override void OnDisable() => ReleaseTexures();

    /// <summary>
    /// The player's position in the plane's texture space: the plane is 10 x 10 units before scaling and the
    /// texture is mirrored in both directions, so the centre is (0.5, 0.5) and the +x edge has u = 0.
    /// </summary>
    public Vector3 SetInput()
    {
        var p = Transform.Position;
        var s = Transform.LocalScale;
        var r = DRMController.rolePos;
        float u = 1f - (5f * s.X + (r.X - p.X)) / (10f * s.X);
        float v = 1f - (5f * s.Z + (r.Z - p.Z)) / (10f * s.Z);
        return new Vector3(u, v, 0f);
    }

    /// <summary>One step of the fluid (17 draws, 18 with <see cref="isReset"/>); nothing while the player is far off the plane.</summary>
    public void SimilateFluid()
    {
        if (_simulation is not { } sim || _plane is null || _velocityA is null) return;
        // A plane flattened to nothing on an axis has no texture space to push in.
        var scale = Transform.LocalScale;
        if (scale.X == 0f || scale.Z == 0f) return;
        var input = SetInput();
        if (MathF.Abs(input.X) > 5f || MathF.Abs(input.Y) > 5f) return;

        sim.SetTexture(s_tex0Id, _velocityA);
        sim.SetTexture(s_tex1Id, _velocityA);
        sim.SetFloat(s_advectSpeedId, advectSpeed);
        Draw(AdvectPass, ref _velocityA, ref _velocityB);

        sim.SetFloat(s_vscosityId, vscosity);
        for (int i = 0; i < diffusionTimes; i++)
        {
            sim.SetTexture(s_tex0Id, _velocityA);
            sim.SetTexture(s_tex1Id, _velocityA);
            Draw(DiffusePass, ref _velocityA, ref _velocityB);
        }

        UpdatePush(input);
        sim.SetVector(s_inputPosId, new Vector4(_currentPush.X, _currentPush.Y, _currentPush.Z, 0f));
        var force = (_currentPush - _previousPush) * forceScale;
        sim.SetVector(s_forceVecId, new Vector4(force, 0f));
        _lastInput = input;
        _previousPush = _currentPush;

        sim.SetTexture(s_tex0Id, _velocityA);
        sim.SetFloat(s_radiusId, radius);
        Draw(ForcePass, ref _velocityA, ref _velocityB);

        sim.SetTexture(s_tex0Id, _velocityA);
        Blitter.Blit(null, _divergence, sim, DivergencePass);

        for (int i = 0; i < 2; i++)
        {
            sim.SetTexture(s_tex0Id, _pressureA);
            sim.SetTexture(s_tex1Id, _divergence);
            Draw(PressurePass, ref _pressureA, ref _pressureB);
        }

        sim.SetTexture(s_tex0Id, _pressureA);
        sim.SetTexture(s_tex1Id, _velocityA);
        Draw(ProjectPass, ref _velocityA, ref _velocityB);

        sim.SetTexture(s_tex0Id, _velocityA);
        sim.SetTexture(s_tex1Id, _colourA);
        sim.SetFloat(s_advectSpeedId, advectSpeed);
        Blitter.Blit(null, _colourB, sim, AdvectPass);
        _plane.SetTexture(s_finalCTexId, _colourB);
        SwapTexture(ref _colourA, ref _colourB);

        sim.SetTexture(s_tex0Id, _velocityA);
        sim.SetTexture(s_tex1Id, _motionA);
        sim.SetFloat(s_advectSpeedId, advectSpeed);
        Draw(AccumulatePass, ref _motionA, ref _motionB);

        sim.SetTexture(s_tex0Id, _motionA);
        sim.SetTexture(s_tex1Id, _baseColour);
        Blitter.Blit(null, _displacedColour, sim, DisplacePass);

        if (isReset)
        {
            sim.SetTexture(s_tex0Id, _motionA);
            Draw(DecayPass, ref _motionA, ref _motionB);
            _plane.SetTexture(s_finalCTexId, _displacedColour);
        }

        _pressureA!.Release();
        _pressureB!.Release();
    }

    /// <summary>Frees the eleven textures; the fluid is idle until enabled again.</summary>
    public void ReleaseTexures()
    {
        RenderTexture?[] all = [_velocityA, _velocityB, _colourA, _colourB, _baseColour, _displacedColour, _divergence,
            _motionA, _motionB, _pressureA, _pressureB];
        foreach (var t in all) t?.Dispose();
        _velocityA = _velocityB = _colourA = _colourB = _baseColour = _displacedColour = _divergence = null;
        _motionA = _motionB = _pressureA = _pressureB = null;
    }

    public static void SwapTexture(ref RenderTexture? a, ref RenderTexture? b) => (a, b) = (b, a);

    // The push follows the input while it moves inside the plane; a fluid that was at rest starts its push from the
    // new input. The first step after enabling only records the input.
    void UpdatePush(Vector3 input)
    {
        if (Vector3.DistanceSquared(input, _lastInput) < 1e-10f || _firstStep)
        {
            _stopped = true;
            _firstStep = false;
            return;
        }
        bool wasStopped = _stopped;
        _stopped = false;
        if (input.X is < 0f or > 1f || input.Y is < 0f or > 1f) return;
        if (wasStopped) _previousPush = input;
        else _currentPush = input;
    }

    void Draw(int pass, ref RenderTexture? a, ref RenderTexture? b)
    {
        Blitter.Blit(null, b, _simulation, pass);
        SwapTexture(ref a, ref b);
    }

    void CreateTextures()
    {
        int n = Math.Max(texRes, 1);
        _velocityA = Target(n, RenderTextureFormat.RG16F, "velocity A");
        _velocityB = Target(n, RenderTextureFormat.RG16F, "velocity B");
        _colourA = Target(n, RenderTextureFormat.RGBA16F, "colour A");
        _colourB = Target(n, RenderTextureFormat.RGBA16F, "colour B");
        _baseColour = Target(n, RenderTextureFormat.RGBA16F, "base colour");
        _displacedColour = Target(n, RenderTextureFormat.RGBA16F, "displaced colour");
        _divergence = Target(n, RenderTextureFormat.R16F, "divergence");
        _motionA = Target(n, RenderTextureFormat.RGBA32F, "accumulated motion A");
        _motionB = Target(n, RenderTextureFormat.RGBA32F, "accumulated motion B");
        _pressureA = Target(n, RenderTextureFormat.R16F, "pressure A");
        _pressureB = Target(n, RenderTextureFormat.R16F, "pressure B");
    }

    // Every field starts at rest: the targets are cleared once when made.
    static RenderTexture Target(int n, RenderTextureFormat format, string name)
    {
        var rt = new RenderTexture(new RenderTextureDescriptor(n, n, format, 0), name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        if (GraphicsDevice.Current is { } device && rt.Create())
        {
            device.SetRenderTarget(rt);
            device.SetViewport(0, 0, n, n);
            device.Clear(true, false, new Color(0, 0, 0, 0));
        }
        return rt;
    }
}
