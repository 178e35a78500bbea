using Engine;

namespace Client.Shell;

/// <summary>Bundle names with their dependencies, as the bundle packer records them.</summary>
public sealed class BundleManifest : EngineObject
{
    public sealed class BundleRecord
    {
        public string name = "";
        public List<string> dependencies = new();
    }

    public BundleRecord[] bundles = [];

    public string[] GetAllAssetBundles() => bundles.Select(b => b.name).ToArray();

    public string[] GetDirectDependencies(string name) =>
        bundles.FirstOrDefault(b => b.name == name)?.dependencies.ToArray() ?? [];

    /// <summary><paramref name="name"/> followed by all its dependencies, depth first in stored order, each once.</summary>
    public string[] GetDependencies(string name)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Collect(name, result, seen);
        return result.ToArray();
    }

    void Collect(string name, List<string> result, HashSet<string> seen)
    {
        if (!seen.Add(name)) return;
        result.Add(name);
        foreach (var dep in GetDirectDependencies(name)) Collect(dep, result, seen);
    }
}
