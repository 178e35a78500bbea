using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>
/// The project's layer numbers, each looked up by name once when the class is first used (-1 for a name the
/// project does not define), and the layer helpers of the world code.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene code knows the layer table by its bare type name; it stays outside any namespace.")]
public static class LayerManager
{
    public static readonly int Default = Layers.NameToLayer("Default");
    public static readonly int TransparentFX = Layers.NameToLayer("TransparentFX");
    public static readonly int IgnoreRaycast = Layers.NameToLayer("Ignore Raycast");
    public static readonly int Water = Layers.NameToLayer("Water");
    public static readonly int UI = Layers.NameToLayer("UI");
    public static readonly int HideUI = Layers.NameToLayer("HideUI");
    public static readonly int MainPlayer = Layers.NameToLayer("MainPlayer");
    public static readonly int Model = Layers.NameToLayer("Model");
    public static readonly int Element = Layers.NameToLayer("Element");
    public static readonly int Terrain = Layers.NameToLayer("Terrain");
    public static readonly int Door1 = Layers.NameToLayer("Door1");
    public static readonly int Terrain_Door1 = Layers.NameToLayer("Terrain_Door1");
    public static readonly int Door2 = Layers.NameToLayer("Door2");
    public static readonly int Terrain_Door2 = Layers.NameToLayer("Terrain_Door2");
    public static readonly int NETerrain = Layers.NameToLayer("NETerrain");
    public static readonly int Housetop = Layers.NameToLayer("Housetop");
    public static readonly int TestLayer = Layers.NameToLayer("TestLayer");
    public static readonly int Effect = Layers.NameToLayer("Effect");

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
