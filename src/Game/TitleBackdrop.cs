using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>
/// The title screen's 3D backdrop: a lit ground with a few objects casting soft shadows from the late-afternoon
/// sun, under a procedural sky with a light haze. An importance volume around the objects fits the sun's
/// shadow cascades to them, the orb has a shadow map of its own, and an interface camera draws a small
/// turning emblem over the view. The view is post-processed in HDR through the "scene/volume" profile: a soft
/// bloom on the brightest highlights, filmic tonemapping and a slightly warmer, richer grade. Its weather
/// (<see cref="WeatherBackdrop"/>) lets the scripts run the day and the rain; the ground is an island in the sea
/// (<see cref="OceanBackdrop"/>) with a mud pool (<see cref="OceanMudPool"/>) beside the reflecting pool.
/// </summary>
public static class TitleBackdrop
{
    public static readonly Vector3 CameraPosition = new(0f, 3.2f, -9f);
    public static readonly Vector3 CameraTarget = new(0f, 0.8f, 0f);
    /// <summary>Where the sun shines from: pitched 40 degrees down, turned 35 degrees to the right of the view.</summary>
    public static readonly Vector3 SunAngles = new(40f, 35f, 0f);

    /// <summary>The pipeline settings the backdrop is meant for: two shadow cascades over 40 units, the client's post-processing shaders and the zoom blur (pulsed by the scripts).</summary>
    public static ForwardPipelineAsset PipelineAsset()
    {
        var asset = new ForwardPipelineAsset
        {
            ShadowCascadeCount = 2,
            Cascade2Split = 0.3f,
            ShadowDistance = 40f,
            MainLightShadowmapResolution = 2048,
        };
        asset.DefaultRendererData.PostProcessData = RenderShaders.PostProcess;
        asset.RendererFeatures.Add(new ZoomBlurRenderFeature());
        ReflectingPool.AddFeatures(asset);
        return asset;
    }

    /// <summary>Builds the backdrop in the active scene and returns its camera.</summary>
    public static Camera Build()
    {
        var sky = new Material(Shader.Find("Engine/Skybox")!) { Name = "Title sky" };
        sky.SetColor("_SkyTint", new Color(0.27f, 0.47f, 0.82f));
        sky.SetColor("_HorizonColor", new Color(0.86f, 0.84f, 0.78f));
        sky.SetColor("_GroundColor", new Color(0.33f, 0.36f, 0.3f));
        RenderSettings.Skybox = sky;
        var clouds = TitleSkyClouds.Add(sky);
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0.42f, 0.5f, 0.62f);
        RenderSettings.AmbientEquatorColor = new Color(0.36f, 0.38f, 0.36f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.15f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.FogColor = new Color(0.8f, 0.82f, 0.8f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = SunAngles;
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.93f, 0.8f);
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.85f;
        RenderSettings.Sun = sun;

        var groundMaterial = new Material(RenderShaders.UniqueShadowReceiver) { Color = new Color(0.36f, 0.52f, 0.27f), Name = "Title ground" };
        groundMaterial.SetFloat("_Glossiness", 0.05f);
        groundMaterial.SetColor("_ShadowColor", new Color(0.45f, 0.45f, 0.5f));
        groundMaterial.EnableKeyword("_LIT");
        // An island 50 units across: the sea (OceanBackdrop) shows past its edges up to the horizon.
        var ground = Shape("Ground", PrimitiveType.Plane, Vector3.Zero, new Vector3(5f, 1f, 5f), groundMaterial);
        ground.ShadowCastingMode = ShadowCastingMode.Off;
        Shape("Stone", PrimitiveType.Cube, new Vector3(-2.6f, 0.75f, 1.2f), new Vector3(1.5f, 1.5f, 1.5f), Lit(new Color(0.62f, 0.6f, 0.56f), 0.15f))
            .Transform.EulerAngles = new Vector3(0, 28, 0);
        var orb = Shape("Orb", PrimitiveType.Sphere, new Vector3(0.3f, 0.9f, 0.4f), new Vector3(1.8f, 1.8f, 1.8f), Lit(new Color(0.85f, 0.33f, 0.2f), 0.6f));
        orb.SceneObject.Layer = OrbLayer;
        var pillar = Shape("Pillar", PrimitiveType.Capsule, new Vector3(2.8f, 1.25f, 2.2f), new Vector3(0.9f, 1.25f, 0.9f), Lit(new Color(0.86f, 0.8f, 0.62f), 0.3f));
        var crate = Shape("Crate", PrimitiveType.Cube, new Vector3(1.9f, 0.35f, -1.6f), new Vector3(0.7f, 0.7f, 0.7f), Lit(new Color(0.55f, 0.38f, 0.22f), 0.1f));
        crate.SceneObject.AddComponent<Spin>().DegreesPerSecond = 20f;

        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = CameraPosition;
        camObject.Transform.LookAt(CameraTarget);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 300f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.CullingMask = ~(1 << EmblemLayer);
        camera.AllowHDR = true;
        camera.RenderPostProcessing = true;

        ReflectingPool.Build(orb.Transform, camera);
        OceanBackdrop.Build(camera);
        OceanMudPool.Build();
        AddShadowFitting(sun, orb.Transform);
        AddVolume();
        AddInterfaceCamera();
        WeatherBackdrop.Build(sun, pillar, clouds);
        VegetationBackdrop.Build(orb.Transform);
        DressingBackdrop.Build();
        return camera;
    }

    /// <summary>The layer of the orb, whose casters the orb's own shadow map draws.</summary>
    public const int OrbLayer = 9;

    /// <summary>The layer only the interface camera sees.</summary>
    public const int EmblemLayer = 5;

    /// <summary>An importance volume around the objects (the cascades cover them, not the whole view) and the orb's unique shadow.</summary>
    static void AddShadowFitting(Light sun, Transform orb)
    {
        var volume = new SceneObject("Shadow importance volume");
        volume.Transform.Position = new Vector3(0f, 1.2f, 0.6f);
        volume.Transform.LocalScale = new Vector3(8f, 2.6f, 6.5f);
        volume.AddComponent<ShadowImportanceVolume>().m_shadowDistance = 40f;

        var holder = new SceneObject("Orb shadow");
        holder.SetActive(false);
        var unique = holder.AddComponent<UniqueShadow>();
        unique.shadowMapSize = Dimension.x1024;
        unique.inclusionMask = new LayerMask(1 << OrbLayer);
        unique.m_lightSource = sun;
        unique.shadowFoci = [new FocusSetup { target = orb, radius = 1.6f, depthBias = 1.5f, normalBias = 1f, sceneCaptureDistance = 6f }];
        holder.SetActive(true);
    }

    /// <summary>An orthographic interface camera over the backdrop, named by the scene's interface-camera setting, drawing a turning emblem in the bottom left corner.</summary>
    static void AddInterfaceCamera()
    {
        var camObject = new SceneObject("Interface Camera");
        camObject.Transform.Position = new Vector3(500f, 0f, -10f);
        var ui = camObject.AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 5f;
        ui.CullingMask = 1 << EmblemLayer;
        ui.RenderType = CameraRenderType.Overlay;
        ui.GetOrAddSettings().isUICamera = true;
        ui.Depth = 10f;

        var emblem = Shape("Emblem", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Lit(new Color(0.95f, 0.78f, 0.3f), 0.7f));
        emblem.SceneObject.Layer = EmblemLayer;
        emblem.ShadowCastingMode = ShadowCastingMode.Off;
        emblem.SceneObject.AddComponent<Corner>().Camera = ui;
        emblem.SceneObject.AddComponent<Spin>().DegreesPerSecond = 45f;
        emblem.Transform.EulerAngles = new Vector3(30f, 0f, 20f);

        var setting = new SceneObject("Interface cameras");
        setting.SetActive(false);
        setting.AddComponent<UICameraSetting>().m_Camera = [ui];
        setting.SetActive(true);
    }

    /// <summary>The scene's global volume, "scene/volume", with the backdrop's post-processing profile.</summary>
    static void AddVolume()
    {
        var scene = SceneObject.Find("scene") ?? new SceneObject("scene");
        var holder = new SceneObject("volume");
        holder.Transform.SetParent(scene.Transform);
        var profile = new VolumeProfile { name = "Title profile" };
        var bloom = profile.Add<Bloom>();
        bloom.threshold.Override(0.95f);
        bloom.intensity.Override(0.6f);
        bloom.scatter.Override(0.65f);
        bloom.tint.Override(new Color(1f, 0.92f, 0.8f));
        profile.Add<Tonemapping>().mode.Override(TonemappingMode.ACES);
        var grade = profile.Add<ColorAdjustments>();
        grade.postExposure.Override(0.35f);
        grade.contrast.Override(8f);
        grade.saturation.Override(12f);
        grade.colorFilter.Override(new Color(1f, 0.98f, 0.94f));
        holder.AddComponent<Volume>().sharedProfile = profile;
    }

    static Material Lit(Color color, float gloss)
    {
        var m = new Material(Shader.Find("Engine/Lit")!) { Color = color };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static MeshRenderer Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material) =>
        PrimitiveObjects.Create(type, material, position, scale, name);

    /// <summary>Keeps its object in the bottom left corner of an orthographic camera's view, whatever the screen's shape.</summary>
    sealed class Corner : Behaviour
    {
        public Camera? Camera;

        protected override void LateUpdate()
        {
            if (Camera is null) return;
            float h = Camera.OrthographicSize, w = h * Camera.Aspect;
            Transform.Position = Camera.Transform.Position + new Vector3(-w + 0.9f, -h + 0.9f, 10f);
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond;

        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
    }
}
