namespace Engine.Graphics;

/// <summary>Whether baked lightmaps carry a direction map besides the colour map.</summary>
public enum LightmapsMode : byte { NonDirectional, CombinedDirectional }

/// <summary>One entry of the global lightmap list: the colour map and, where baked, the direction and shadow-mask maps.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDir { get; set; }

    public Texture2D? ShadowMask { get; set; }
}

/// <summary>
/// A world's baked lightmaps: the global list that renderers index (<see cref="Renderer.LightmapIndex"/>) and the
/// lightmaps mode. Setting the list copies the array; reading it gives a copy.
/// </summary>
public sealed class LightmapSettingsState
{
    LightmapData[] _lightmaps = [];

    internal LightmapSettingsState() { }

    public LightmapsMode LightmapsMode { get; set; }

    public LightmapData[] Lightmaps
    {
        get => (LightmapData[])_lightmaps.Clone();
        set => _lightmaps = value is null ? [] : (LightmapData[])value.Clone();
    }

    public int Count => _lightmaps.Length;

    /// <summary>The entry at <paramref name="index"/>, or null outside the list (no copy is made).</summary>
    public LightmapData? At(int index) => (uint)index < (uint)_lightmaps.Length ? _lightmaps[index] : null;

    /// <summary>The index of the first entry whose colour map is <paramref name="color"/>, or -1.</summary>
    public int IndexOfColor(Texture2D? color)
    {
        if (color is null) return -1;
        for (int i = 0; i < _lightmaps.Length; i++)
            if (ReferenceEquals(_lightmaps[i]?.LightmapColor, color)) return i;
        return -1;
    }
}

/// <summary>The current world's baked lightmaps (<see cref="LightmapSettingsState"/>).</summary>
public static class LightmapSettings
{
    static LightmapSettingsState S => World.Current.RenderSettings.Lightmaps;

    public static LightmapData[] Lightmaps { get => S.Lightmaps; set => S.Lightmaps = value; }

    public static LightmapsMode LightmapsMode { get => S.LightmapsMode; set => S.LightmapsMode = value; }
}

public sealed partial class RenderSettingsState
{
    /// <summary>The world's baked lightmaps.</summary>
    public LightmapSettingsState Lightmaps { get; } = new();
}
