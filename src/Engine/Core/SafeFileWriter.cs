using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Writes a file through a temporary beside it that replaces the target only once writing
/// succeeded, so a failure never leaves a half-written target or destroys a source read from it.
/// The temporary gets a fresh hidden name that no existing file has, unless the caller names it.
/// </summary>
public static class SafeFileWriter
{
    /// <param name="tempPath">A fixed name for the temporary, replaced if it exists; null for a fresh one.</param>
    /// <param name="overwrite">False: fail, leaving an existing target as it is.</param>
    /// <param name="unixMode">Permissions the file is created with (Unix only), instead of the default.</param>
    public static void Write(string targetPath, Action<FileStream> write, string? tempPath = null, bool overwrite = true, UnixFileMode? unixMode = null)
    {
        string? temp = null;
        try
        {
            using (var stream = OpenTemporary(targetPath, tempPath, unixMode, out temp))
            {
                write(stream);
                stream.Flush();
            }
            File.Move(temp, targetPath, overwrite);
        }
        catch
        {
            if (temp is not null) TryDelete(temp);
            throw;
        }
    }

    static FileStream OpenTemporary(string targetPath, string? tempPath, UnixFileMode? unixMode, out string temp)
    {
        var options = new FileStreamOptions { Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        if (tempPath is not null)
        {
            options.Mode = FileMode.Create;
            var named = new FileStream(tempPath, options);
            temp = tempPath;
            return named;
        }

        options.Mode = FileMode.CreateNew;
        string full = Path.GetFullPath(targetPath);
        string folder = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileName(full);
        for (int attempt = 0; ; attempt++)
        {
            string candidate = Path.Combine(folder, $".{name}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.tmp");
            try
            {
                var stream = new FileStream(candidate, options);
                temp = candidate;
                return stream;
            }
            catch (IOException) when (attempt < 8 && File.Exists(candidate)) { }
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
