using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Graphics;
using Engine.Particles;

namespace Game;

/// <summary>
/// The weather of the title backdrop: a day/night controller (writing the sky clouds' colours too) at "scene/volume/skydemo" holding the scene's clear
/// and rain records (the late afternoon of the backdrop at hour 15), rain falling around the view with a storm of
/// lightning strikes and thunder while it rains, and a pillar that dissolves around its middle as the player (the
/// orb) comes near. The scripts move the hour, switch the rain and move the orb.
/// </summary>
public static class WeatherBackdrop
{
    public const float StartHour = 15f;

    public static void Build(Light sun, MeshRenderer pillar, ProceduralClouds? clouds = null)
    {
        ArgumentNullException.ThrowIfNull(sun);
        ArgumentNullException.ThrowIfNull(pillar);
        var random = new RandomStream(2026);
        var scene = SceneObject.Find("scene") ?? new SceneObject("scene");
        var volume = SceneObject.Find("scene/volume");
        if (volume is null)
        {
            volume = new SceneObject("volume");
            volume.Transform.SetParent(scene.Transform, false);
        }
        var holder = new SceneObject("skydemo");
        holder.Transform.SetParent(volume.Transform, false);
        holder.SetActive(false);
        var sky = holder.AddComponent<SkyDemo>();
        sky.sunLight = sun;
        sky.clouds = clouds;
        sky.UpdateLightRotation = true;
        sky.sunDirection = TitleBackdrop.SunAngles.Y;
        sky.sunDirectionX = new AnimationCurve(Key(0, 30), Key(6, 8), Key(12, 65), Key(StartHour, TitleBackdrop.SunAngles.X), Key(19, 8), Key(21, 30), Key(24, 30));
        sky.Timeline = StartHour;
        Day(sky.DayAndNight);
        Rain(sky.Rain);
        sky.thunderTime = 6f;
        sky.thunderSound = holder.AddComponent<AudioSource>();
        sky.thunderSound.Clip = Rumble(random);
        var rain = RainCurtain();
        sky.RainPrefab.Add(rain);
        Storm(rain, sun, random);
        holder.SetActive(true);
        Dissolving(pillar);
    }

    static Keyframe Key(float hour, float value) => new(hour / 24f, value);

    // Night blue, a warm dawn, the backdrop's own haze and sun in the afternoon, a red dusk.
    static void Day(WeatherCurve day)
    {
        var night = new Color(0.1f, 0.12f, 0.2f);
        day.fogColor = Gradient((0, night), (6, new Color(0.85f, 0.7f, 0.6f)), (StartHour, new Color(0.8f, 0.82f, 0.8f)), (19, new Color(0.9f, 0.55f, 0.4f)), (21, night));
        var moon = new Color(0.2f, 0.24f, 0.38f);
        day.LightColor = Gradient((0, moon), (6, new Color(1f, 0.6f, 0.4f)), (12, new Color(1f, 0.97f, 0.9f)), (StartHour, new Color(1f, 0.93f, 0.8f)), (19, new Color(1f, 0.5f, 0.3f)), (21, moon));
        var nightCloud = new Color(0.12f, 0.14f, 0.22f);
        day.CloudBaseColor = Gradient((0, nightCloud), (6, new Color(0.7f, 0.55f, 0.5f)), (StartHour, new Color(0.5176471f, 0.6666667f, 0.8156863f)), (19, new Color(0.6f, 0.4f, 0.35f)), (21, nightCloud));
        var nightTop = new Color(0.25f, 0.27f, 0.35f);
        day.CloudTopColor = Gradient((0, nightTop), (6, new Color(1f, 0.85f, 0.75f)), (StartHour, Color.White), (19, new Color(1f, 0.7f, 0.55f)), (21, nightTop));
        day.CloudSunColor = Gradient((0, nightTop), (StartHour, Color.White), (21, nightTop));
    }

    static void Rain(WeatherCurve rain)
    {
        rain.fogColor = Gradient((0, new Color(0.12f, 0.13f, 0.16f)), (12, new Color(0.5f, 0.52f, 0.55f)), (21, new Color(0.12f, 0.13f, 0.16f)));
        rain.LightColor = Gradient((0, new Color(0.1f, 0.12f, 0.18f)), (12, new Color(0.45f, 0.48f, 0.55f)), (21, new Color(0.1f, 0.12f, 0.18f)));
        rain.CloudBaseColor = Gradient((0, new Color(0.2f, 0.22f, 0.25f)), (24, new Color(0.2f, 0.22f, 0.25f)));
        rain.CloudTopColor = Gradient((0, new Color(0.45f, 0.47f, 0.5f)), (24, new Color(0.45f, 0.47f, 0.5f)));
    }

    static Gradient Gradient(params (float Hour, Color Color)[] keys)
    {
        var g = new Gradient();
        g.SetKeys([.. keys.Select(k => new GradientColorKey(k.Color, k.Hour / 24f))], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        return g;
    }

    /// <summary>Streaks of rain falling through a box over the view (hidden until it rains).</summary>
    static SceneObject RainCurtain()
    {
        var o = new SceneObject("Rain");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 8, 1);
        o.Transform.EulerAngles = new Vector3(90, 0, 0);   // the box emits along its +Z: down
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.BoxSize = new Vector3(18, 12, 0.1f);
        ps.StartSpeed = 12f;
        ps.StartLifetime = 0.8f;
        ps.StartSize = 0.05f;
        ps.StartColor = new Color(0.75f, 0.8f, 0.9f, 0.55f);
        ps.RateOverTime = 500f;
        ps.MaxParticles = 1000;
        return o;
    }

    /// <summary>Lightning far behind the scene while it rains: a pool of strikes with bolts made in code, and the sun flickering with them.</summary>
    static void Storm(SceneObject rain, Light sun, RandomStream random)
    {
        var template = new SceneObject("Lightning strike");
        template.SetActive(false);
        var lightning = template.AddComponent<ThunderLightning>();
        lightning.lightningBolts = Glow(template, "Bolt", BoltMesh.Build(random), new Vector3(0, 14, 0), Vector3.One, soft: false);
        lightning.lightningCloud = Glow(template, "Lit cloud", PrimitiveMeshes.Get(PrimitiveType.Quad), new Vector3(0, 15, 0), new Vector3(30, 10, 1), soft: true);
        for (int i = 0; i < 4; i++) lightning.boltMeshs.Add(BoltMesh.Build(random, name: "Bolt " + i));
        lightning.lightningBolts.SceneObject.SetActive(false);
        lightning.lightningCloud.SceneObject.SetActive(false);

        var storm = new SceneObject("Thunder");
        storm.SetActive(false);
        storm.Transform.SetParent(rain.Transform, false);
        storm.Transform.Position = new Vector3(0, 0, 45);
        storm.Transform.Rotation = Quaternion.Identity;
        var manager = storm.AddComponent<ThunderManager>();
        manager.LightningPrefab = template;
        manager.scale = 1f;
        manager.probability = 0.75f;
        manager.poolSize = 4;
        manager.positionSphereWidth = 30f;
        manager.positionSphereHeight = 8f;
        manager.positionSphereDepth = 2f;
        manager.mainLight = sun;
        manager.flickerPower = 1.2f;
        manager.thunderTime = 3f;
        storm.SetActive(true);
    }

    static MeshRenderer Glow(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, bool soft)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        var m = new Material(RenderShaders.Find("Environment/Lightning")!) { Name = name };
        m.SetFloat("_Soft", soft ? 1f : 0f);
        r.SharedMaterial = m;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    /// <summary>Two seconds of low noise swelling and dying away.</summary>
    static AudioClip Rumble(RandomStream random)
    {
        const int Rate = 22050;
        var samples = new float[Rate * 2];
        float low = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            low += (random.Range(-1f, 1f) - low) * 0.02f;
            samples[i] = low * 6f * MathF.Min(1f, t * 8f) * MathF.Exp(-t * 1.6f);
        }
        return AudioClip.FromSamples("Thunder", samples, 1, Rate);
    }

    /// <summary>The pillar dissolves from its middle out as the player comes within 2.8 units, and is gone within 1.</summary>
    static void Dissolving(MeshRenderer pillar)
    {
        var lit = pillar.SharedMaterial!;
        var m = new Material(RenderShaders.Find("Environment/Dissolve")!) { Name = "Pillar (dissolving)", Color = lit.Color };
        m.SetFloat("_Glossiness", lit.GetFloat("_Glossiness"));
        pillar.SharedMaterial = m;
        var o = pillar.SceneObject;
        o.SetActive(false);
        var drm = o.AddComponent<DRMController>();
        drm.materials = [m];
        drm.checkRoleDistance = true;
        drm.radius = 0f;   // whole until the player's position is known
        drm.maxDistance = 2.2f;
        drm.roleRadius = 1f;
        drm.roleDistance = 1.8f;
        drm.dissloveCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0));
        drm.emissionColor = new Color(1f, 0.55f, 0.15f, 1f);
        drm.intensity = 2f;
        drm.noiseStrength = 0.35f;
        drm.edgeSize = 1.5f;
        o.SetActive(true);
    }
}
