using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Features.Bench;

/// <summary>
/// The measured scene: 400 lit cubes on a 20x20 grid standing in a 30x30 pool, six skin spheres in front and a
/// grab-tinted glass pane, one camera looking down over them, a sun without shadows. The pool is four water
/// objects at the same place (one per reflection setting, each keeping its own reflection texture, so no row
/// pays for another's allocation); the rows switch one of them on.
/// </summary>
public sealed class FeatureScene
{
    public const int CubeCount = 400;

    readonly Camera _camera, _elsewhere;
    readonly Dictionary<(ResolutionMulltiplier, bool), (Water Water, MeshRenderer Surface)> _pools = [];
    readonly SeparableSubsurfaceScatter _scatter;
    readonly GrabPassEffect _grab;
    readonly ForwardPipelineAsset _asset;

    /// <summary>The pipeline asset with the renderer features the sample game's pool uses.</summary>
    public static ForwardPipelineAsset Asset()
    {
        var asset = new ForwardPipelineAsset();
        asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
        asset.RendererFeatures.Add(new WaterRippleRendererFeature());
        asset.RendererFeatures.Add(new PrepassRendererFeature());
        asset.RendererFeatures.Add(new CustomGrabPassFeature());
        asset.RendererFeatures.Add(new SeparableSubsurfaceScatterPassRenderFeature());
        return asset;
    }

    public FeatureScene(ForwardPipelineAsset asset)
    {
        _asset = asset;
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.None;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        RenderSettings.Sun = sun;

        var lit = new Material(Shader.Find("Engine/Lit")!) { Color = new Color(0.8f, 0.7f, 0.6f) };
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                Shape("cube", PrimitiveType.Cube, new Vector3((x - 10) * 1.2f, (x * 7 + z * 3) % 5 * 0.2f, (z - 10) * 1.2f), Vector3.One, lit);

        var skin = new Material(RenderShaders.Find("Client/Skin")!);
        skin.SetColor("_Color", new Color(0.95f, 0.75f, 0.65f));
        for (int i = 0; i < 6; i++) Shape("skin", PrimitiveType.Sphere, new Vector3((i - 2.5f) * 2f, 1.5f, -8f), new Vector3(1.5f, 1.5f, 1.5f), skin);

        var tint = new Material(RenderShaders.Find("Client/GrabTint")!);
        tint.SetColor("_Color", new Color(0.5f, 1, 1, 1));
        var pane = Shape("glass", PrimitiveType.Quad, new Vector3(0, 2.5f, -6f), new Vector3(6f, 3f, 1f), tint);
        pane.Transform.EulerAngles = new Vector3(30, 0, 0);
        _grab = pane.SceneObject.AddComponent<GrabPassEffect>();

        var eye = new SceneObject("camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 9, -14);
        eye.Transform.LookAt(Vector3.Zero);
        _camera = eye.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0.45f, 0.55f, 0.7f);
        _camera.GetOrAddSettings();
        _elsewhere = new SceneObject("camera that never renders").AddComponent<Camera>();
        _elsewhere.Enabled = false;

        foreach (var multiplier in new[] { ResolutionMulltiplier.Third, ResolutionMulltiplier.Half, ResolutionMulltiplier.Full })
            AddPool(multiplier, false);
        AddPool(ResolutionMulltiplier.Third, true);

        var profile = new VolumeProfile { name = "bench profile" };
        _scatter = profile.Add<SeparableSubsurfaceScatter>();
        var scene = new SceneObject("scene");
        var volume = new SceneObject("volume");
        volume.Transform.SetParent(scene.Transform);
        volume.AddComponent<Volume>().sharedProfile = profile;
    }

    public Camera Camera => _camera;

    /// <summary>The scene as every baseline has it: no water, no post-processing, no opaque texture, the pane's effect off.</summary>
    public void Reset()
    {
        foreach (var (water, surface) in _pools.Values)
        {
            water.mainCamera = _elsewhere;
            surface.Enabled = false;
            water.m_settings.m_ReflectLayers = LayerMask.Everything;
        }
        _camera.RenderPostProcessing = false;
        _asset.SupportsCameraOpaqueTexture = false;
        _grab.Enabled = false;
        _scatter.SubsurfaceWidth.Override(0f);
    }

    /// <summary>One pool on: its surface drawn and its reflection rendered for the camera (of no layer at all with <paramref name="reflectNothing"/>).</summary>
    public void Water(ResolutionMulltiplier multiplier, bool blurred = false, bool reflectNothing = false)
    {
        var (water, surface) = _pools[(multiplier, blurred)];
        water.mainCamera = _camera;
        if (reflectNothing) water.m_settings.m_ReflectLayers = new LayerMask(0);
        surface.Enabled = true;
    }

    /// <summary>The pool's surface drawn as in the Third row (sampling the reflection last rendered for it) with no reflection rendered.</summary>
    public void Surface() => _pools[(ResolutionMulltiplier.Third, false)].Surface.Enabled = true;

    public void Post(bool scatter)
    {
        _camera.RenderPostProcessing = true;
        if (scatter) _scatter.SubsurfaceWidth.Override(0.4f);
    }

    public void OpaqueTexture(bool grab)
    {
        _asset.SupportsCameraOpaqueTexture = true;
        _grab.Enabled = grab;
    }

    /// <summary>The reflection textures the rows rendered into, by setting.</summary>
    public string Describe() => "reflection textures: " + string.Join(", ", _pools.Select(p =>
        $"{p.Key.Item1}{(p.Key.Item2 ? " blurred" : "")} {p.Value.Water.ReflectionTexture?.Width}x{p.Value.Water.ReflectionTexture?.Height}"));

    void AddPool(ResolutionMulltiplier multiplier, bool blurred)
    {
        var material = new Material(RenderShaders.Find("Client/Water")!) { Name = $"water {multiplier}" };
        var surface = Shape("pool", PrimitiveType.Plane, new Vector3(0, -0.52f, 0), new Vector3(3f, 1f, 3f), material);
        surface.ShadowCastingMode = ShadowCastingMode.Off;
        var water = surface.SceneObject.AddComponent<Water>();
        water.m_settings.m_ResolutionMultiplier = multiplier;
        water.m_settings.renderSkyBox = true;
        if (blurred) water.m_settings.blurSize = 1f;
        _pools[(multiplier, blurred)] = (water, surface);
    }

    static MeshRenderer Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material) =>
        PrimitiveObjects.Create(type, material, position, scale, name);
}
