namespace Client.Shell;

/// <summary>
/// Writes a file through a temporary beside it that replaces the target only once writing
/// succeeded, so a failure never leaves a half-written target or destroys a source read from it.
/// </summary>
internal static class SafeFileWriter
{
    public static void Write(string targetPath, Action<FileStream> write, string tempSuffix = ".tmp")
    {
        string temp = targetPath + tempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush();
            }
            File.Move(temp, targetPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
