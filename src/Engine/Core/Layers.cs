namespace Engine;

/// <summary>
/// A world's names of the 32 object layers: the project's table the world was made with
/// (<see cref="EngineOptions.LayerNames"/>), changeable while it runs; layer 0 is "Default" unless the table names it.
/// </summary>
public sealed class LayerNames
{
    readonly string[] _names = new string[Layers.Count];
    readonly string[] _project = new string[Layers.Count];

    internal LayerNames(IReadOnlyList<string>? project = null)
    {
        Array.Fill(_project, "");
        _project[0] = "Default";
        if (project is not null)
        {
            if (project.Count > Layers.Count) throw new ArgumentException($"A layer table has at most {Layers.Count} names, not {project.Count}.", nameof(project));
            for (int i = 0; i < project.Count; i++)
                if (!string.IsNullOrEmpty(project[i])) _project[i] = project[i];
        }
        Reset();
    }

    /// <summary>Back to the names the world started with: the project's table.</summary>
    public void Reset() => Array.Copy(_project, _names, Layers.Count);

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
