using Engine.Assets;

namespace Game.BundleTool;

/// <summary>
/// Packs a folder into a bundle. Each file becomes an asset named by its path relative to the
/// folder with "/" separators and without its extension ("Main.lua" is "Main", "ui/login.lua" is
/// "ui/login"); the extension chooses the kind. Hidden files and folders (a leading ".") and the
/// files the run writes (<paramref name="outputs"/>, which may lie inside the folder) are left out.
/// </summary>
public static class FolderPacker
{
    public static BundleWriter Pack(string folder, string bundleName, params string[] outputs)
    {
        ToolFiles.RequireFolder(folder);
        var skip = new HashSet<string>(outputs.Select(Path.GetFullPath), StringComparer.Ordinal);
        var writer = new BundleWriter(bundleName);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !skip.Contains(Path.GetFullPath(f)))
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            string ext = Path.GetExtension(rel);
            string name = ext.Length == 0 ? rel : rel[..^ext.Length];
            string path = Path.Combine(folder, rel);
            if (!sources.TryAdd(name, rel))
                throw new ToolFileException(path, $"gives the asset name '{name}' that {sources[name]} already gives");
            writer.Add(name, KindOf(ext), ToolFiles.ReadBytes(path));
        }
        return writer;
    }

    public static string KindOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".lua" or ".txt" or ".json" or ".xml" or ".csv" => AssetKinds.Text,
        ".png" or ".jpg" or ".jpeg" => AssetKinds.Texture,
        ".shader" or ".glsl" => AssetKinds.Shader,
        ".template" or ".prefab" => AssetKinds.Template,
        ".anim" => AssetKinds.AnimationClip,
        _ => AssetKinds.Bytes,
    };
}
