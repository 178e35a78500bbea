namespace Engine.Graphics;

public enum AmbientMode : byte { Flat, Trilight }

public enum FogMode : byte { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting settings: ambient light, fog, skybox and the sun the main shadows come from.</summary>
public static class RenderSettings
{
    public static AmbientMode AmbientMode { get; set; }

    /// <summary>Flat ambient colour (also the sky colour of trilight ambient).</summary>
    public static Color AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }

    public static Color AmbientSkyColor { get; set; }

    public static Color AmbientEquatorColor { get; set; }

    public static Color AmbientGroundColor { get; set; }

    public static float AmbientIntensity { get; set; }

    public static bool Fog { get; set; }

    public static FogMode FogMode { get; set; }

    public static Color FogColor { get; set; }

    public static float FogDensity { get; set; }

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; }

    /// <summary>Material drawn behind everything by cameras that clear to the skybox (null: clear to the background colour).</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The light the main shadows come from; null picks the brightest directional light.</summary>
    public static Light? Sun { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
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
    }
}
