using System.Text.Json;
using Engine.Assets;

namespace Game.BundleTool;

/// <summary>
/// Writes the manifest bundle of a folder of bundles: every file of the folder (its subfolders included, hidden
/// ones left out) that opens as a bundle is listed under its path relative to the folder with "/" separators, with
/// the dependencies a JSON object gives (<c>{"ui/main": ["atlas", "fonts/cjk"]}</c>). Names in that object must
/// be bundles of the folder. The result is the bundle <see cref="ManifestName"/>, holding one
/// <see cref="AssetBundleManifest"/>.
/// </summary>
public static class ManifestWriter
{
    public const string ManifestName = "compatibilityassetbundlemanifest";

    public static BundleWriter Build(string folder, string? dependenciesJson, TextWriter output)
    {
        ToolFiles.RequireFolder(folder);
        string manifestPath = Path.GetFullPath(Path.Combine(folder, ManifestName));
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (Path.GetFullPath(file) == manifestPath || rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            if (AssetBundle.TryLoadFromFile(file, 0, out var bundle, out string error) != BundleError.None)
            {
                output.WriteLine($"skipped {rel}: {error}");
                continue;
            }
            bundle!.Unload(false);
            names.Add(rel);
        }
        var dependencies = dependenciesJson is null ? new Dictionary<string, string[]>() : ReadDependencies(dependenciesJson);
        var known = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var (name, deps) in dependencies)
            foreach (var n in deps.Prepend(name))
                if (!known.Contains(n)) throw new ToolFileException(dependenciesJson!, $"names '{n}', which is not a bundle in {folder}");
        var manifest = new AssetBundleManifest(names.Select(n => new KeyValuePair<string, string[]>(n, dependencies.GetValueOrDefault(n) ?? [])));
        return new BundleWriter(ManifestName).Add(AssetBundleManifest.AssetName, AssetKinds.BundleManifest, manifest.ToBytes());
    }

    static Dictionary<string, string[]> ReadDependencies(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string[]>>(ToolFiles.ReadText(path))
                ?? throw new ToolFileException(path, "holds no dependency object");
        }
        catch (JsonException e)
        {
            throw new ToolFileException(path, "is not an object of bundle names and dependency lists: " + e.Message, e);
        }
    }
}
