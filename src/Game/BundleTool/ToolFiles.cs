using Client.Shell;
using Engine;

namespace Game.BundleTool;

/// <summary>
/// The tool's file reads and writes. A failure becomes a <see cref="ToolFileException"/> that names
/// the file and says why in one line: a folder where a file belongs, a missing file, no permission.
/// Writes replace the target only once they are complete.
/// </summary>
public static class ToolFiles
{
    public static byte[] ReadBytes(string path) => Read(path, File.ReadAllBytes);

    public static string ReadText(string path) => Read(path, File.ReadAllText);

    /// <summary>Fails unless <paramref name="path"/> is a file that exists.</summary>
    public static void RequireFile(string path) => Read(path, _ => true);

    /// <summary>Fails unless <paramref name="path"/> is a folder that exists.</summary>
    public static string RequireFolder(string path)
    {
        if (File.Exists(path)) throw new ToolFileException(path, "is a file, not a folder");
        if (!Directory.Exists(path)) throw new ToolFileException(path, "no such folder");
        return path;
    }

    /// <summary>Fails when <paramref name="path"/> cannot become a file: it is a folder.</summary>
    public static void RequireFileTarget(string path)
    {
        if (Directory.Exists(path)) throw new ToolFileException(path, "is a folder, not a file");
    }

    public static void MakeFolder(string path)
    {
        if (File.Exists(path)) throw new ToolFileException(path, "is a file, not a folder");
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException(path, "cannot make the folder: " + Reason(e), e);
        }
    }

    /// <summary>Makes the folder a file is to be written into; fails when the path is a folder itself.</summary>
    public static void PrepareTarget(string path)
    {
        RequireFileTarget(path);
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) MakeFolder(dir);
    }

    /// <summary>Writes the whole file, making its folder when needed.</summary>
    public static void Write(string path, byte[] bytes)
    {
        PrepareTarget(path);
        try { SafeFileWriter.Write(path, stream => stream.Write(bytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException(path, "cannot write: " + Reason(e), e);
        }
    }

    static T Read<T>(string path, Func<string, T> read)
    {
        if (Directory.Exists(path)) throw new ToolFileException(path, "is a folder, not a file");
        if (!File.Exists(path)) throw new ToolFileException(path, "no such file");
        try { return read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException(path, "cannot read: " + Reason(e), e);
        }
    }

    static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : ToolFileException.FirstLine(e.Message);
}

/// <summary>A failure about one file, told in one line: "path: reason".</summary>
public sealed class ToolFileException(string path, string reason, Exception? inner = null)
    : Exception($"{path}: {FirstLine(reason)}", inner)
{
    public string FilePath { get; } = path;

    internal static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
