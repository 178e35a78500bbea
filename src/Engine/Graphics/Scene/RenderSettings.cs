namespace Engine.Graphics;

public enum AmbientMode : byte { Flat, Trilight }

public enum FogMode : byte { Linear, Exponential, ExponentialSquared }

/// <summary>A world's scene-wide lighting settings: ambient light, fog, skybox and the sun the main shadows come from.</summary>
public sealed partial class RenderSettingsState
{
    internal RenderSettingsState()
    {
        LightProbes = new LightProbeSet(this);
        Reset();
    }

    public AmbientMode AmbientMode { get; set; }

    /// <summary>Flat ambient colour (also the sky colour of trilight ambient).</summary>
    public Color AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }

    public Color AmbientSkyColor { get; set; }

    public Color AmbientEquatorColor { get; set; }

    public Color AmbientGroundColor { get; set; }

    public float AmbientIntensity { get; set; }

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; }

    public Color FogColor { get; set; }

    public float FogDensity { get; set; }

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; }

    /// <summary>Material drawn behind everything by cameras that clear to the skybox (null: clear to the background colour).</summary>
    public Material? Skybox { get; set; }

    /// <summary>The light the main shadows come from; null picks the brightest directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>The light probes placed in the world (none: lighting at any point is the ambient light).</summary>
    public LightProbeSet LightProbes { get; }

    /// <summary>Back to the settings a new world starts with.</summary>
    public void Reset()
    {
        AmbientMode = AmbientMode.Flat;
        AmbientSkyColor = new Color(0.21f, 0.23f, 0.26f);
        AmbientEquatorColor = new Color(0.11f, 0.13f, 0.13f);
        AmbientGroundColor = new Color(0.05f, 0.04f, 0.03f);
        AmbientIntensity = 1f;
        Fog = false;
        FogMode = FogMode.Exponential;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        Skybox = null;
        Sun = null;
        LightProbes.Clear();
    }
}

/// <summary>The current world's lighting settings (<see cref="RenderSettingsState"/>).</summary>
public static class RenderSettings
{
    static RenderSettingsState S => World.Current.RenderSettings;

    public static AmbientMode AmbientMode { get => S.AmbientMode; set => S.AmbientMode = value; }

    /// <summary>Flat ambient colour (also the sky colour of trilight ambient).</summary>
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }

    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }

    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }

    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }

    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }

    public static bool Fog { get => S.Fog; set => S.Fog = value; }

    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }

    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }

    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }

    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }

    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }

    /// <summary>Material drawn behind everything by cameras that clear to the skybox (null: clear to the background colour).</summary>
    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }

    /// <summary>The light the main shadows come from; null picks the brightest directional light.</summary>
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }

    public static LightProbeSet LightProbes => S.LightProbes;

    public static void Reset() => S.Reset();
}
