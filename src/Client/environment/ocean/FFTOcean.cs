using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Simulates a tiling patch of ocean waves on the GPU with a fast Fourier transform and hands the wave map and
/// its filtered map to the ocean materials. The transform is split over two frames: the spectrum at the present
/// time and the horizontal butterfly passes on even frames, the vertical passes (the last writing the wave map)
/// and the filtered map on odd ones. The initial spectrum is drawn again only after a parameter change.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scene data keeps the component's field names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Scene data keeps the component's field names.")]
[SuppressMessage("Usage", "CA2211", Justification = "The wave clock and scale are plain values shared by every ocean component.")]
[SuppressMessage("Design", "CA1001", Justification = "A component: its textures are released when it is disabled or destroyed.")]
public sealed partial class FFTOcean : Behaviour
{
    public const float twoPI = 6.2831855f;
    public const string _FFTMap1 = "_FFTMap1";
    public const string WaveKeyword = "_FFTWave_ON";
    public const string InitialSpectrumShader = "Hidden/Ocean/InitialSpectrum";
    public const string SpectrumAtTimeShader = "Hidden/Ocean/Spectrum";
    public const string FourierShader = "Hidden/Ocean/Fourier";
    public const string MapFilterShader = "Hidden/Ocean/MapFilter";

    /// <summary>The ocean surface that shows the maps (and stands on the projected grid).</summary>
    public const string SurfaceShader = "Scene/Ocean";

    /// <summary>1 / W, handed to the ocean materials as "_InvNeoScale".</summary>
    public static float mainScale = 1f;

    /// <summary>(1 / (2W), 1 / W).</summary>
    public static Vector2 m_inverseWorldSizes;

    /// <summary>The wave clock in seconds, wrapping at 2000.</summary>
    public static float gTime;

    public BasicWaves basicWaves = new();
    public FFTParameters detailWaves = new();
    public MaterialPack materialPack = new();
    public List<Material?> mats = [];

    public bool supportRT;
    public float direction = 0.1f;
    public bool usemips = true;
    public int m_fftresolution = 128;
    public int m_anisoLevel = 2;
    public float m_offset;
    public float m_worldfftSize = 20f;
    public float m_windSpeed = 8f;
    public float m_waveAmp = 1f;
    public float m_Omega = 0.84f;
    public float m_waveDirFlow;

    public RenderTexture? m_spectrum01;
    public RenderTexture? m_fourierBuffer0;
    public RenderTexture? m_fourierBuffer1;
    public RenderTexture? m_map0;
    public RenderTexture? m_map1;
    public Texture2D[]? m_butterflyLookupTable;
    public int m_passes;
    public int pj;
    public bool bChangeBuffer;
    public bool _isWaterHandlerInitialized;

    /// <summary>The wave map (the transform's result).</summary>
    public RenderTexture? WaveMap => m_map0;

    public eFFTResolution GetFFTResolution() => detailWaves.fftresolution;

    protected override void Awake()
    {
        CheckRT();
        gTime = 0f;
    }

    protected override void OnEnable() => GenBuffer();

    protected override void Start()
    {
        m_fftresolution = (int)detailWaves.fftresolution;
        detailWaves.worldSize = MathF.Max(detailWaves.worldSize, 1f);
        m_worldfftSize = detailWaves.worldSize * m_fftresolution * 0.015625f;
        m_windSpeed = detailWaves.windSpeed;
        m_waveAmp = detailWaves.waveAmp;
        m_Omega = detailWaves.Omega;
        m_waveDirFlow = detailWaves.waveFlow;
        m_inverseWorldSizes = InverseToScale(m_worldfftSize);
        mainScale = 1f / m_worldfftSize;
        GenBuffer();
    }

    protected override void Update()
    {
        if (!_isWaterHandlerInitialized) return;
        gTime += MathF.Min(Time.SmoothDeltaTime, 1f) * basicWaves.uniWaveSpeed;
        if (gTime >= 2000f) gTime %= 2000f;
    }

    protected override void LateUpdate()
    {
        if (!_isWaterHandlerInitialized) return;
        mainScale = 1f / m_worldfftSize;
        PhysicsUpdate();
    }

    protected override void OnDisable()
    {
        _isWaterHandlerInitialized = false;
        gTime = 0f;
        RelBuffer();
    }

    protected override void OnDestroy()
    {
        RelBuffer();
        gTime = 0f;
        _isWaterHandlerInitialized = false;
    }

    /// <summary>Rebuilds the buffers when <paramref name="bReGen"/>, then draws the spectrum again in the next step.</summary>
    public void ForceReload(bool bReGen)
    {
        if (bReGen) GenBuffer();
        bChangeBuffer = true;
    }

    /// <summary>Decides whether the device renders half-float targets and samples float textures.</summary>
    public void CheckRT() => supportRT = GraphicsCapabilities.SupportsHalfFloatRenderTargets && GraphicsCapabilities.SupportsFloatTextures;

    public static Vector2 InverseToScale(float v) => new(1f / (2f * v), 1f / v);

    /// <summary>Clamps <c>worldSize</c> to at least 1 and gives the simulated size W for the present N.</summary>
    public float NormalizeWorldSize()
    {
        detailWaves.worldSize = MathF.Max(detailWaves.worldSize, 1f);
        return detailWaves.worldSize * m_fftresolution / 64f;
    }

    /// <summary>
    /// A material of <paramref name="shader"/>, or of the shader named <paramref name="name"/> when the reference
    /// is missing (logged as a warning); null, logged as an error, when there is no such shader either.
    /// </summary>
    public static Material? CreateMaterial(Shader? shader, string name)
    {
        if (shader is null)
        {
            Log.Warning($"FFTOcean: no shader given for '{name}'; looking it up by name");
            shader = RenderShaders.Find(name);
            if (shader is null)
            {
                Log.Error($"FFTOcean: shader '{name}' not found");
                return null;
            }
        }
        return new Material(shader) { Name = name };
    }

    /// <summary>Drops the material (materials hold no GPU objects of their own) and clears the reference.</summary>
    public static void DestroyMaterial(ref Material? material) => material = null;

    /// <summary>Frees each texture that exists.</summary>
    public static void SafeDestroy(IEnumerable<Texture?> objects)
    {
        foreach (var o in objects) o?.Dispose();
    }

    /// <summary>Releases the GPU objects of each render texture that exists.</summary>
    public static void ReleaseRenderTextures(IEnumerable<RenderTexture?> textures)
    {
        foreach (var t in textures) t?.Release();
    }

    /// <summary>Draws every pass of <paramref name="material"/> into <paramref name="dst"/> after discarding its contents, or copies <paramref name="src"/> without a material.</summary>
    public static void Blit(Texture? src, RenderTexture? dst, Material? material) => Blitter.Blit(src, dst, material);

    /// <summary>The same with one pass of <paramref name="material"/>.</summary>
    public static void Blit(Texture? src, RenderTexture? dst, Material? material, int pass) => Blitter.Blit(src, dst, material, pass);
}
