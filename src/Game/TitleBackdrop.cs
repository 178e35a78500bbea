using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>
/// The title screen's 3D backdrop: a lit ground with a few objects casting soft shadows from the late-afternoon
/// sun, under a procedural sky with a light haze.
/// </summary>
public static class TitleBackdrop
{
    public static readonly Vector3 CameraPosition = new(0f, 3.2f, -9f);
    public static readonly Vector3 CameraTarget = new(0f, 0.8f, 0f);
    /// <summary>Where the sun shines from: pitched 40 degrees down, turned 35 degrees to the right of the view.</summary>
    public static readonly Vector3 SunAngles = new(40f, 35f, 0f);

    /// <summary>The pipeline settings the backdrop is meant for: two shadow cascades over 40 units.</summary>
    public static ForwardPipelineAsset PipelineAsset() => new()
    {
        ShadowCascadeCount = 2,
        Cascade2Split = 0.3f,
        ShadowDistance = 40f,
        MainLightShadowmapResolution = 2048,
    };

    /// <summary>Builds the backdrop in the active scene and returns its camera.</summary>
    public static Camera Build()
    {
        var sky = new Material(Shader.Find("Engine/Skybox")!) { Name = "Title sky" };
        sky.SetColor("_SkyTint", new Color(0.27f, 0.47f, 0.82f));
        sky.SetColor("_HorizonColor", new Color(0.86f, 0.84f, 0.78f));
        sky.SetColor("_GroundColor", new Color(0.33f, 0.36f, 0.3f));
        RenderSettings.Skybox = sky;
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

        var ground = Shape("Ground", PrimitiveType.Plane, Vector3.Zero, new Vector3(40f, 1f, 40f), Lit(new Color(0.36f, 0.52f, 0.27f), 0.05f));
        ground.ShadowCastingMode = ShadowCastingMode.Off;
        Shape("Stone", PrimitiveType.Cube, new Vector3(-2.6f, 0.75f, 1.2f), new Vector3(1.5f, 1.5f, 1.5f), Lit(new Color(0.62f, 0.6f, 0.56f), 0.15f))
            .Transform.EulerAngles = new Vector3(0, 28, 0);
        Shape("Orb", PrimitiveType.Sphere, new Vector3(0.3f, 0.9f, 0.4f), new Vector3(1.8f, 1.8f, 1.8f), Lit(new Color(0.85f, 0.33f, 0.2f), 0.6f));
        Shape("Pillar", PrimitiveType.Capsule, new Vector3(2.8f, 1.25f, 2.2f), new Vector3(0.9f, 1.25f, 0.9f), Lit(new Color(0.86f, 0.8f, 0.62f), 0.3f));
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
        return camera;
    }

    static Material Lit(Color color, float gloss)
    {
        var m = new Material(Shader.Find("Engine/Lit")!) { Color = color };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static MeshRenderer Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond;

        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
    }
}
