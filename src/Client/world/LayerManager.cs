using System.Diagnostics.CodeAnalysis;
using Client;
using Engine;

/// <summary>
/// The project's layer numbers, each looked up by name once when the class is first used (-1 for a name the
/// project does not define), and the layer helpers of the world code. The names are looked up in the project's
/// layer table (<see cref="Client.ProjectLayers"/>), the one every world of the game starts with, so the cached
/// numbers match the engine's lookup in any such world.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene code knows the layer table by its bare type name; it stays outside any namespace.")]
public static class LayerManager
{
    public static readonly int Default = ProjectLayers.NameToLayer("Default");
    public static readonly int TransparentFX = ProjectLayers.NameToLayer("TransparentFX");
    public static readonly int IgnoreRaycast = ProjectLayers.NameToLayer("Ignore Raycast");
    public static readonly int Water = ProjectLayers.NameToLayer("Water");
    public static readonly int UI = ProjectLayers.NameToLayer("UI");
    public static readonly int HideUI = ProjectLayers.NameToLayer("HideUI");
    public static readonly int MainPlayer = ProjectLayers.NameToLayer("MainPlayer");
    public static readonly int Model = ProjectLayers.NameToLayer("Model");
    public static readonly int Element = ProjectLayers.NameToLayer("Element");
    public static readonly int Terrain = ProjectLayers.NameToLayer("Terrain");
    public static readonly int Door1 = ProjectLayers.NameToLayer("Door1");
    public static readonly int Terrain_Door1 = ProjectLayers.NameToLayer("Terrain_Door1");
    public static readonly int Door2 = ProjectLayers.NameToLayer("Door2");
    public static readonly int Terrain_Door2 = ProjectLayers.NameToLayer("Terrain_Door2");
    public static readonly int NETerrain = ProjectLayers.NameToLayer("NETerrain");
    public static readonly int Housetop = ProjectLayers.NameToLayer("Housetop");
    public static readonly int TestLayer = ProjectLayers.NameToLayer("TestLayer");
    public static readonly int Effect = ProjectLayers.NameToLayer("Effect");

    /// <summary>The mask with the bit (n AND 31) of every layer number n; 0 for none.</summary>
    public static int GetLayerMask(int[] masks)
    {
        int mask = 0;
        foreach (int n in masks) mask |= 1 << (n & 31);
        return mask;
    }

    /// <summary>Every layer except those of <see cref="GetLayerMask"/>.</summary>
    public static int GetLayerNoMask(int[] names) => ~GetLayerMask(names);

    /// <summary>Puts the transform's scene object and every descendant's, inactive ones included, on the layer.</summary>
    public static void SetTransformLayers(Transform? transform, int layer)
    {
        if (transform is null || transform.IsDestroyed) return;
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++) SetTransformLayers(transform.GetChild(i), layer);
    }
}
