using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Net;

/// <summary>
/// Writes and extracts ZIP archives for the scripts: one file into an archive, a folder tree into an archive, and
/// an archive file or archive bytes into a folder, with an optional password and an overwrite switch. Every
/// failure is raised to the caller. An archive is written beside its target and replaces it only when complete.
/// </summary>
[ScriptFacing]
public static class ZipHelper
{
    const int FileBlock = 4096;
    const int TwoArgumentLevel = 5;

    /// <summary>Writes a new archive holding the source file under the entry name exactly as given, at the level (0 to 9).</summary>
    public static void ZipFile(string fileToZip, string entryName, string zipedFile, int compressionLevel)
    {
        RequireFile(fileToZip);
        using var source = new FileStream(fileToZip, FileMode.Open, FileAccess.Read, FileShare.Read);
        WriteArchive(zipedFile, (zip, _) =>
        {
            zip.PutNextEntry(new ZipEntry(entryName));
            zip.SetLevel(compressionLevel);
            var block = new byte[FileBlock];
            int read;
            while ((read = source.Read(block, 0, block.Length)) > 0) zip.Write(block, 0, read);
        });
    }

    /// <summary>Writes a new archive holding the source file under its own file name, at level 5.</summary>
    public static void ZipFile(string fileToZip, string zipedFile)
    {
        RequireFile(fileToZip);
        byte[] bytes = File.ReadAllBytes(fileToZip);
        WriteArchive(zipedFile, (zip, _) =>
        {
            zip.PutNextEntry(new ZipEntry(AfterLastSlash(fileToZip)));
            zip.SetLevel(TwoArgumentLevel);
            zip.Write(bytes, 0, bytes.Length);
        });
    }

    /// <summary>Writes a new archive holding every file below the folder (folders get no entry), at the library's default level.</summary>
    public static void ZipFileDirectory(string strDirectory, string zipedFile)
    {
        string archive = Path.GetFullPath(zipedFile);
        WriteArchive(zipedFile, (zip, temporary) => ZipSetp(strDirectory, zip, "", new Crc32(), [archive, temporary]));
    }

    /// <summary>Extracts every entry of the archive file into the folder.</summary>
    public static void UnZip(string zipFilePath, string unZipDir, string? password, bool overWrite)
    {
        using var archive = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        ZipExtraction.ExtractAll(archive, unZipDir, password, overWrite, "ZipHelper.UnZip");
    }

    /// <summary>Extracts every entry of an archive held in memory into the folder.</summary>
    public static void UnZipBytes(byte[] zipBytes, string unZipDir, string? password, bool overWrite)
    {
        ArgumentNullException.ThrowIfNull(zipBytes);
        using var archive = new MemoryStream(zipBytes, writable: false);
        ZipExtraction.ExtractAll(archive, unZipDir, password, overWrite, "ZipHelper.UnZipBytes");
    }

    /// <summary>Adds the files below a folder under the prefix, recursing into sub-folders; the archive being written (and its temporary) is left out.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "The scripts' name of the step.")]
    static void ZipSetp(string strDirectory, ZipOutputStream zip, string parentPath, Crc32 crc, string[] leaveOut)
    {
        if (!strDirectory.EndsWith(Path.DirectorySeparatorChar)) strDirectory += Path.DirectorySeparatorChar;
        foreach (string path in Directory.EnumerateFileSystemEntries(strDirectory))
        {
            if (Directory.Exists(path))
            {
                ZipSetp(path, zip, parentPath + AfterLastSlash(path) + "/", crc, leaveOut);
                continue;
            }
            if (leaveOut.Contains(Path.GetFullPath(path), StringComparer.Ordinal)) continue;
            byte[] bytes = File.ReadAllBytes(path);
            crc.Reset();
            crc.Update(bytes);
            var entry = new ZipEntry(parentPath + AfterLastSlash(path)) { DateTime = DateTime.Now, Size = bytes.Length, Crc = crc.Value };
            zip.PutNextEntry(entry);
            zip.Write(bytes, 0, bytes.Length);
        }
    }

    /// <summary>Writes an archive through a temporary beside the target; the writer is also given the temporary's full path.</summary>
    static void WriteArchive(string zipedFile, Action<ZipOutputStream, string> write) =>
        SafeFileWriter.Write(zipedFile, file =>
        {
            using var zip = new ZipOutputStream(file) { IsStreamOwner = false };
            write(zip, Path.GetFullPath(file.Name));
            zip.Finish();
        });

    static void RequireFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("file not exist: " + path, path);
    }

    static string AfterLastSlash(string path) => path[(path.LastIndexOf('/') + 1)..];
}
