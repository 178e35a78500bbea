using System.Collections.Concurrent;

namespace Engine.Graphics;

/// <summary>Names mapped to small integer identifiers, each computed once for the whole process.</summary>
internal sealed class NameTable
{
    readonly ConcurrentDictionary<string, int> _ids = new(StringComparer.Ordinal);
    readonly List<string> _names = new();
    readonly object _gate = new();

    public int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_ids.TryGetValue(name, out int id)) return id;
        lock (_gate)
        {
            if (_ids.TryGetValue(name, out id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public bool TryGet(string name, out int id) => _ids.TryGetValue(name, out id);

    public string NameOf(int id)
    {
        lock (_gate) return (uint)id < (uint)_names.Count ? _names[id] : "";
    }
}

/// <summary>
/// Shader property identifiers. Callers keep the identifier (<c>static readonly int Color = Shader.PropertyToID("_Color")</c>)
/// and address properties by it from then on.
/// </summary>
internal static class PropertyIds
{
    static readonly NameTable s_table = new();

    public static int Get(string name) => s_table.Get(name);

    public static bool TryGet(string name, out int id) => s_table.TryGet(name, out id);

    public static string NameOf(int id) => s_table.NameOf(id);
}

/// <summary>Shader keyword identifiers, the bit positions of <see cref="KeywordSet"/>.</summary>
internal static class KeywordIds
{
    static readonly NameTable s_table = new();

    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return s_table.Get(name);
    }

    public static string NameOf(int id) => s_table.NameOf(id);
}
