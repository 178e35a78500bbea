using System.Text.RegularExpressions;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Net;

/// <summary>
/// Extracts the entries of a ZIP archive into a folder and never outside it: entry names that are rooted, carry a
/// drive letter, a NUL or a parent-folder component ("/" and "\" both separate folders) are refused and logged.
/// Each file is written beside its target and moved into place only once complete, so a failure leaves no partial
/// file; the bytes inflated from one archive are capped. The password is never logged.
/// </summary>
internal static partial class ZipExtraction
{
    /// <summary>The most bytes one archive may inflate to.</summary>
    public const long DefaultMaxInflatedBytes = 4L << 30;

    const int CopyBlock = 2048;

    /// <param name="target">The folder, "/" appended when missing; empty for the process's working folder.</param>
    /// <param name="password">Null or empty for an archive without one.</param>
    /// <param name="overwrite">False: an existing file is left as it is and its entry skipped.</param>
    /// <param name="log">The name of the operation, starting the log lines.</param>
    /// <param name="restoreDates">Gives each written file its entry's modification time.</param>
    /// <param name="entryDone">Called after each entry, whether written, skipped or refused.</param>
    public static void ExtractAll(Stream archive, string target, string? password, bool overwrite, string log,
        long maxInflatedBytes = DefaultMaxInflatedBytes, bool restoreDates = false, Action? entryDone = null)
    {
        if (string.IsNullOrEmpty(target)) target = Directory.GetCurrentDirectory();
        if (!target.EndsWith('/')) target += "/";
        string root = Path.GetFullPath(target);
        using var zip = new ZipInputStream(archive) { IsStreamOwner = false };
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        long inflated = 0;
        var block = new byte[CopyBlock];
        while (zip.GetNextEntry() is { } entry)
        {
            string? path = EntryPath(target, root, entry, log);
            if (path is not null && (overwrite || !File.Exists(path)))
            {
                SafeFileWriter.Write(path, output =>
                {
                    int read;
                    while ((read = zip.Read(block, 0, block.Length)) > 0)
                    {
                        inflated += read;
                        if (inflated > maxInflatedBytes)
                            throw new InvalidDataException($"{log}: the archive inflates to more than {maxInflatedBytes} bytes");
                        output.Write(block, 0, read);
                    }
                });
                if (restoreDates) File.SetLastWriteTime(path, entry.DateTime);
            }
            entryDone?.Invoke();
        }
    }

    /// <summary>The file an entry is written to, its folder made; null for a folder entry or a refused name (logged).</summary>
    static string? EntryPath(string target, string root, ZipEntry entry, string log)
    {
        string name = entry.Name.Replace('\\', '/');
        if (!IsInside(root, name, out string? refusal))
        {
            Log.Error(string.Format("{0}: refused the entry \"{1}\" of {2}: {3}", log, name.Replace("\0", "\\0", StringComparison.Ordinal), target, refusal));
            return null;
        }
        int slash = name.LastIndexOf('/');
        string folder = slash < 0 ? "/" : name[..slash] + "/";
        string file = name[(slash + 1)..];
        Directory.CreateDirectory(target + folder);
        return file.Length == 0 ? null : target + folder + file;
    }

    /// <summary>Whether an entry name (with "/" separators) stays inside the target folder; else why not.</summary>
    static bool IsInside(string root, string name, out string? refusal)
    {
        refusal = name.Contains('\0') ? "the name holds a NUL"
            : name.StartsWith('/') ? "the name is rooted"
            : DriveLetter().IsMatch(name) ? "the name carries a drive letter"
            : name.Split('/').Contains("..") ? "the name climbs out of the folder"
            : null;
        if (refusal is null && !Path.GetFullPath(Path.Combine(root, name)).StartsWith(root, StringComparison.Ordinal))
            refusal = "the name lands outside the folder";
        return refusal is null;
    }

    [GeneratedRegex("^[A-Za-z]:")]
    private static partial Regex DriveLetter();
}
