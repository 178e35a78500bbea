namespace Engine.Graphics;

/// <summary>
/// A world's named sorting layers, drawn in the order they are listed ("Default" first until layers are added
/// before it). Canvases and renderers name a layer by its id; lower layers draw first, then lower sorting
/// orders. Draw keys hold 16 layer positions; layers past the sixteenth sort with it.
/// </summary>
public sealed class SortingLayerNames
{
    readonly object _gate = new();
    readonly List<(int Id, string Name)> _layers = [(0, SortingLayer.DefaultName)];
    int _nextId = 1;
    int _version;

    internal SortingLayerNames() { }

    /// <summary>Changes whenever a layer is added (cached layer positions compare against it).</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>The layer names in drawing order.</summary>
    public string[] Names
    {
        get
        {
            lock (_gate) return _layers.Select(l => l.Name).ToArray();
        }
    }

    /// <summary>Adds a layer drawn after the existing ones (or returns the id it already has).</summary>
    public int Add(string name) => Insert(name, int.MaxValue);

    /// <summary>Adds a layer at <paramref name="position"/> in the drawing order (or returns the id it already has).</summary>
    public int Insert(string name, int position)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            int existing = IndexOf(name);
            if (existing >= 0) return _layers[existing].Id;
            int id = _nextId++;
            _layers.Insert(Math.Clamp(position, 0, _layers.Count), (id, name));
            Interlocked.Increment(ref _version);
            return id;
        }
    }

    /// <summary>The id of the layer with this name, or -1.</summary>
    public int NameToID(string name)
    {
        lock (_gate)
        {
            int i = IndexOf(name);
            return i < 0 ? -1 : _layers[i].Id;
        }
    }

    /// <summary>The name of the layer with this id, or "" when there is none.</summary>
    public string IDToName(int id)
    {
        lock (_gate)
        {
            foreach (var l in _layers)
                if (l.Id == id) return l.Name;
            return "";
        }
    }

    public bool IsValid(int id) => IDToName(id).Length > 0;

    /// <summary>The position of a layer in the drawing order (0 for an unknown id, as the default layer).</summary>
    public int GetLayerValueFromID(int id)
    {
        lock (_gate)
        {
            int def = 0;
            for (int i = 0; i < _layers.Count; i++)
            {
                if (_layers[i].Id == id) return i;
                if (_layers[i].Id == 0) def = i;
            }
            return def;
        }
    }

    public int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    int IndexOf(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }
}

/// <summary>The current world's sorting layers (see <see cref="SortingLayerNames"/>).</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    static SortingLayerNames Current => World.Current.SortingLayers;

    /// <summary>Changes whenever a layer is added (cached layer positions compare against it).</summary>
    public static int Version => Current.Version;

    /// <summary>The layer names in drawing order.</summary>
    public static string[] Names => Current.Names;

    /// <summary>Adds a layer drawn after the existing ones (or returns the id it already has).</summary>
    public static int Add(string name) => Current.Add(name);

    /// <summary>Adds a layer at <paramref name="position"/> in the drawing order (or returns the id it already has).</summary>
    public static int Insert(string name, int position) => Current.Insert(name, position);

    /// <summary>The id of the layer with this name, or -1.</summary>
    public static int NameToID(string name) => Current.NameToID(name);

    /// <summary>The name of the layer with this id, or "" when there is none.</summary>
    public static string IDToName(int id) => Current.IDToName(id);

    public static bool IsValid(int id) => Current.IsValid(id);

    /// <summary>The position of a layer in the drawing order (0 for an unknown id, as the default layer).</summary>
    public static int GetLayerValueFromID(int id) => Current.GetLayerValueFromID(id);

    public static int GetLayerValueFromName(string name) => Current.GetLayerValueFromName(name);

    /// <summary>One number ordering by layer position, then by sorting order.</summary>
    public static long SortKey(int layerValue, int sortingOrder) => ((long)layerValue << 32) + sortingOrder;
}
