using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// Where the library's file functions may reach: scripts (some from downloaded logic bundles) read inside the
/// persistent-data and streaming-assets folders and write or delete only inside the persistent-data folder.
/// A relative path is taken inside the persistent-data folder; a path that resolves anywhere else is refused
/// with a script error naming the function.
/// </summary>
public static class ScriptFileAccess
{
    /// <summary>The full path of a file the function may read.</summary>
    public static string ForRead(string? path, string function) =>
        Confine(path, function, App.PersistentDataPath, App.StreamingAssetsPath);

    /// <summary>The full path of a file the function may write or delete.</summary>
    public static string ForWrite(string? path, string function) => Confine(path, function, App.PersistentDataPath);

    /// <summary>Writes the text as UTF-8 (with a byte-order mark unless told otherwise) through a temporary file that replaces the target.</summary>
    public static void WriteText(string fullPath, string text, bool byteOrderMark = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        byte[] bytes = [.. byteOrderMark ? System.Text.Encoding.UTF8.Preamble : [], .. System.Text.Encoding.UTF8.GetBytes(text)];
        SafeFileWriter.Write(fullPath, stream => stream.Write(bytes));
    }

    static string Confine(string? path, string function, params string[] roots)
    {
        if (string.IsNullOrEmpty(path)) throw new ScriptUsageException($"{function}: no path given");
        string full = Path.GetFullPath(path, App.PersistentDataPath);
        foreach (string root in roots)
            if (IsInside(full, Path.GetFullPath(root))) return full;
        throw new ScriptUsageException($"{function}: '{path}' lies outside the folders scripts may use");
    }

    static bool IsInside(string full, string root)
    {
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) || full == root.TrimEnd(Path.DirectorySeparatorChar);
    }
}
