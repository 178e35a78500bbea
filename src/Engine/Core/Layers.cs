namespace Engine;

/// <summary>A world's names of the 32 object layers (configurable; layer 0 is "Default").</summary>
public sealed class LayerNames
{
    readonly string[] _names = new string[Layers.Count];

    internal LayerNames() => Reset();

    /// <summary>Back to the names a new world starts with: "Default" for layer 0, no name for the others.</summary>
    public void Reset()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        _names[layer] = name ?? "";
    }

    public string LayerToName(int layer) => (uint)layer < Layers.Count ? _names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < _names.Length; i++)
            if (_names[i] == name) return i;
        return -1;
    }
}

/// <summary>The current world's layer names (<see cref="LayerNames"/>).</summary>
public static class Layers
{
    public const int Count = 32;

    public static void Reset() => World.Current.Layers.Reset();

    public static void SetName(int layer, string name) => World.Current.Layers.SetName(layer, name);

    public static string LayerToName(int layer) => World.Current.Layers.LayerToName(layer);

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => World.Current.Layers.NameToLayer(name);
}

/// <summary>A set of layers as a 32-bit mask.</summary>
public record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask FromNames(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);
}
