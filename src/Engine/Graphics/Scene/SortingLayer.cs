namespace Engine.Graphics;

/// <summary>
/// Named sorting layers, drawn in the order they are listed ("Default" first until layers are added before it).
/// Canvases and renderers name a layer by its id; lower layers draw first, then lower sorting orders.
/// Draw keys hold 16 layer positions; layers past the sixteenth sort with it.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    static readonly object s_gate = new();
    static readonly List<(int Id, string Name)> s_layers = [(0, DefaultName)];
    static int s_nextId = 1;
    static int s_version;

    /// <summary>Changes whenever a layer is added (cached layer positions compare against it).</summary>
    public static int Version => Volatile.Read(ref s_version);

    /// <summary>The layer names in drawing order.</summary>
    public static string[] Names
    {
        get
        {
            lock (s_gate) return s_layers.Select(l => l.Name).ToArray();
        }
    }

    /// <summary>Adds a layer drawn after the existing ones (or returns the id it already has).</summary>
    public static int Add(string name) => Insert(name, int.MaxValue);

    /// <summary>Adds a layer at <paramref name="position"/> in the drawing order (or returns the id it already has).</summary>
    public static int Insert(string name, int position)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
        {
            int existing = IndexOf(name);
            if (existing >= 0) return s_layers[existing].Id;
            int id = s_nextId++;
            s_layers.Insert(Math.Clamp(position, 0, s_layers.Count), (id, name));
            Interlocked.Increment(ref s_version);
            return id;
        }
    }

    /// <summary>The id of the layer with this name, or -1.</summary>
    public static int NameToID(string name)
    {
        lock (s_gate)
        {
            int i = IndexOf(name);
            return i < 0 ? -1 : s_layers[i].Id;
        }
    }

    /// <summary>The name of the layer with this id, or "" when there is none.</summary>
    public static string IDToName(int id)
    {
        lock (s_gate)
        {
            foreach (var l in s_layers)
                if (l.Id == id) return l.Name;
            return "";
        }
    }

    public static bool IsValid(int id) => IDToName(id).Length > 0;

    /// <summary>The position of a layer in the drawing order (0 for an unknown id, as the default layer).</summary>
    public static int GetLayerValueFromID(int id)
    {
        lock (s_gate)
        {
            int def = 0;
            for (int i = 0; i < s_layers.Count; i++)
            {
                if (s_layers[i].Id == id) return i;
                if (s_layers[i].Id == 0) def = i;
            }
            return def;
        }
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    /// <summary>One number ordering by layer position, then by sorting order.</summary>
    public static long SortKey(int layerValue, int sortingOrder) => ((long)layerValue << 32) + sortingOrder;

    static int IndexOf(string name)
    {
        for (int i = 0; i < s_layers.Count; i++)
            if (s_layers[i].Name == name) return i;
        return -1;
    }
}
