using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Env;

/// <summary>
/// A headless scene with a day/night controller: one object per day period, rain and snow objects (the rain-
/// hidden one also belongs to the day), a lamp material, a water surface with a material per period and a sun.
/// The clear record's fog start runs linearly from 0 at midnight to 240 at the next midnight.
/// </summary>
public sealed class SkyScene : IDisposable
{
    public SkyScene()
    {
        Reset();
        var o = new SceneObject("skydemo");
        o.SetActive(false);
        Sky = o.AddComponent<SkyDemo>();
        Sky.MorningPrefab.Add(Morning);
        Sky.DayPrefab.AddRange([Day, RainClose]);
        Sky.EveningPrefab.Add(Evening);
        Sky.NightPrefab.Add(Night);
        Sky.RainPrefab.Add(RainObject);
        Sky.RainClosePrefab.Add(RainClose);
        Sky.SnowPrefab.Add(SnowObject);
        Sky.SnowClosePrefab.Add(SnowClose);
        Sky.EmissionMaterial.AddRange([Lamp, null]);
        Water = new SceneObject("water").AddComponent<MeshRenderer>();
        Sky.waterMaterial.AddRange([new WaterMaterial { waterRenderer = Water, dayMaterial = DayWater, nightMaterial = NightWater, eveningMaterial = EveningWater, morningMaterial = MorningWater }, null]);
        Sky.emissionColor = new Color(1, 0.5f, 0, 1);
        Sun = new SceneObject("sun").AddComponent<Light>();
        Sky.sunLight = Sun;
        Sky.DayAndNight.FogStart = AnimationCurve.Linear(0, 0, 1, 240);
        Sky.DayAndNight.fogColor = Solid(new Color(0, 0, 1));
        Sky.DayAndNight.LightColor = Solid(new Color(1, 1, 0));
        Sky.Rain.FogStart = AnimationCurve.Constant(0, 1, 100);
        Sky.Rain.fogColor = Solid(new Color(1, 0, 0));
        Sky.Snow.FogStart = AnimationCurve.Constant(0, 1, 300);
    }

    public HeadlessHost Host { get; } = new();
    public SkyDemo Sky { get; }
    public SceneObject Morning { get; } = new("morning");
    public SceneObject Day { get; } = new("day");
    public SceneObject Evening { get; } = new("evening");
    public SceneObject Night { get; } = new("night");
    public SceneObject RainObject { get; } = new("rain");
    public SceneObject RainClose { get; } = new("rain close");
    public SceneObject SnowObject { get; } = new("snow");
    public SceneObject SnowClose { get; } = new("snow close");
    public Material Lamp { get; } = NewMaterial("lamp");
    public Material DayWater { get; } = NewMaterial("day water");
    public Material NightWater { get; } = NewMaterial("night water");
    public Material EveningWater { get; } = NewMaterial("evening water");
    public Material MorningWater { get; } = NewMaterial("morning water");
    public MeshRenderer Water { get; }
    public Light Sun { get; }

    /// <summary>Starts the controller (it applies its stored hour at once).</summary>
    public SkyScene Enabled()
    {
        Sky.SceneObject.SetActive(true);
        return this;
    }

    public static Material NewMaterial(string name) => new(Shader.Find("Engine/Unlit")!) { Name = name };

    public static Gradient Solid(Color c)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(c, 0), new GradientColorKey(c, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        return g;
    }

    /// <summary>Asserts two colours equal to four decimal places per channel.</summary>
    public static void AssertNear(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
            && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f, $"expected {expected}, got {actual}");
    }

    public static float GlobalFloat(string name) => Shader.GetGlobalFloat(name);

    /// <summary>The shared weather state of the process back to clear.</summary>
    public static void Reset()
    {
        SkyDemo.rainOn = SkyDemo.snowOn = false;
        foreach (string k in new[] { "RAIN_ON", "SNOW_ON", "CLOUD_ON" }) Shader.DisableKeyword(k);
        Shader.SetGlobalFloat("_RainIntensity", 0);
        Shader.SetGlobalFloat("_SnowIntensity", 0);
    }

    public void Dispose()
    {
        Host.Dispose();
        Reset();
    }
}
