using System.Text;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The bundles of a build with the bundles each depends on, as the bundle tool records them in a manifest
/// bundle (an asset of kind <see cref="AssetKinds.BundleManifest"/> named <see cref="AssetName"/>). Stored as
/// UTF-8 JSON: <c>{"bundles":[{"name":"ui","dependencies":["atlas"]}]}</c>, in build order.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    readonly string[] _names;
    readonly Dictionary<string, string[]> _direct;

    /// <summary>Bundle names and their direct dependencies; a name may appear once, a dependency on itself is dropped.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var names = new List<string>();
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, dependencies) in bundles)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(dependencies);
            var deps = dependencies.Where(d => !string.IsNullOrEmpty(d) && d != name).Distinct(StringComparer.Ordinal).ToArray();
            if (!_direct.TryAdd(name, deps)) throw new ArgumentException($"bundle '{name}' is listed twice", nameof(bundles));
            names.Add(name);
        }
        _names = [.. names];
        Name = AssetName;
    }

    /// <summary>Every bundle of the build, in build order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>The bundles <paramref name="bundleName"/> names itself; none for a bundle the manifest does not list.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(bundleName, out var deps) ? (string[])deps.Clone() : [];

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or through others: depth first in stored order, each once, never itself.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Collect(bundleName, result, seen);
        return [.. result];
    }

    void Collect(string bundleName, List<string> result, HashSet<string> seen)
    {
        if (!_direct.TryGetValue(bundleName, out var deps)) return;
        foreach (var d in deps)
        {
            if (!seen.Add(d)) continue;
            result.Add(d);
            Collect(d, result, seen);
        }
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("dependencies");
                foreach (var d in _direct[name]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a stored manifest; a <see cref="FormatException"/> says what is wrong with it.</summary>
    public static AssetBundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("a bundle manifest needs a \"bundles\" array");
            var bundles = new List<KeyValuePair<string, string[]>>();
            foreach (var b in list.EnumerateArray())
            {
                string name = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()! : throw new FormatException("every bundle record needs a \"name\" text");
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var d))
                {
                    if (d.ValueKind != JsonValueKind.Array) throw new FormatException($"the dependencies of '{name}' are not a list");
                    foreach (var e in d.EnumerateArray())
                        deps.Add(e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"a dependency of '{name}' is not a text"));
                }
                bundles.Add(new(name, [.. deps]));
            }
            return new AssetBundleManifest(bundles);
        }
        catch (JsonException e) { throw new FormatException("a bundle manifest is not JSON: " + e.Message, e); }
        catch (ArgumentException e) { throw new FormatException(e.Message, e); }
    }

    public override string ToString() => Encoding.UTF8.GetString(ToBytes());
}
