using System.Collections.Concurrent;

namespace Engine.Graphics;

/// <summary>
/// Shader property names mapped to small integer identifiers, each name computed once for the whole process.
/// Callers keep the identifier (<c>static readonly int Color = Shader.PropertyToID("_Color")</c>) and address
/// properties by it from then on.
/// </summary>
internal static class PropertyIds
{
    static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();
    static readonly object s_gate = new();

    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ids.TryGetValue(name, out int id)) return id;
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static bool TryGet(string name, out int id) => s_ids.TryGetValue(name, out id);

    public static string NameOf(int id)
    {
        lock (s_gate) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }
}

/// <summary>Keyword names mapped to identifiers, in the same way as property names.</summary>
internal static class KeywordIds
{
    static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();
    static readonly object s_gate = new();

    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (s_ids.TryGetValue(name, out int id)) return id;
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (s_gate) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }
}
