namespace Client.Net;

/// <summary>File steps the download classes share.</summary>
internal static class DownloadFiles
{
    /// <summary>Creates the folder a file goes into when it does not exist.</summary>
    public static void CreateFolderOf(string filePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }
}
