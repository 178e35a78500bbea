using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// The built-in resources folder: texts shipped with the program ("Resources" beside it) or
/// registered by code, looked up by a relative name without extension.
/// </summary>
public static class BuiltinResources
{
    static readonly ConcurrentDictionary<string, TextAsset> s_registered = new(StringComparer.Ordinal);

    /// <summary>The folder searched for resource files.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void Register(TextAsset asset) => s_registered[asset.Name] = asset;

    public static bool Unregister(string name) => s_registered.TryRemove(name, out _);

    /// <summary>
    /// The text resource of that name: a registered one, else the file "name" or "name.ext" in
    /// <see cref="Folder"/>; null when there is none. Names that leave the folder find nothing.
    /// </summary>
    public static TextAsset? LoadText(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_registered.TryGetValue(name, out var asset)) return asset;
        if (!IsContainedName(name)) return null;
        string? path = FindFile(name);
        if (path is null) return null;
        try { return new TextAsset(name, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"BuiltinResources.LoadText: {path}: {e.Message}");
            return null;
        }
    }

    static string? FindFile(string name)
    {
        string exact = Path.Combine(Folder, name);
        if (File.Exists(exact)) return exact;
        string? dir = Path.GetDirectoryName(exact);
        if (dir is null || !Directory.Exists(dir)) return null;
        string file = Path.GetFileName(exact);
        foreach (var candidate in Directory.EnumerateFiles(dir, file + ".*"))
            if (Path.GetFileNameWithoutExtension(candidate) == file) return candidate;
        return null;
    }

    static bool IsContainedName(string name) =>
        !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(p => p is ".." or "");
}
