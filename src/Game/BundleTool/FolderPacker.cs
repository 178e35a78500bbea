using Engine.Assets;

namespace Game.BundleTool;

/// <summary>
/// Packs a folder into a bundle. Each file becomes an asset named by its path relative to the
/// folder with "/" separators and without its extension ("Main.lua" is "Main", "ui/login.lua" is
/// "ui/login"); the extension chooses the kind.
/// </summary>
public static class FolderPacker
{
    public static BundleWriter Pack(string folder, string bundleName)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no folder {folder}");
        var writer = new BundleWriter(bundleName);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            string ext = Path.GetExtension(rel);
            string name = ext.Length == 0 ? rel : rel[..^ext.Length];
            writer.Add(name, KindOf(ext), File.ReadAllBytes(Path.Combine(folder, rel)));
        }
        return writer;
    }

    public static string KindOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".lua" or ".txt" or ".json" or ".xml" or ".csv" => AssetKinds.Text,
        ".png" or ".jpg" or ".jpeg" => AssetKinds.Texture,
        ".shader" or ".glsl" => AssetKinds.Shader,
        ".template" or ".prefab" => AssetKinds.Template,
        _ => AssetKinds.Bytes,
    };
}
