using Engine;
using ICSharpCode.SharpZipLib.GZip;

namespace Client.Shell;

public static partial class CommonTools
{
    /// <summary>True for paths inside the application package on a platform whose file system cannot reach them.</summary>
    public static bool IsPackagePath(string path) =>
        App.Platform == AppPlatform.Android && path.Contains(App.StreamingAssetsPath, StringComparison.Ordinal);

    /// <summary>All bytes of a file; package paths on Android come through the platform facade. Failures reach the caller.</summary>
    public static byte[] ReadAllBytes(string filePath) =>
        IsPackagePath(filePath) ? ReadAndroidFile(filePath) : File.ReadAllBytes(filePath);

    /// <summary>A file's text (UTF-8 unless it starts with another byte-order mark); package paths as in <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string filePath) =>
        IsPackagePath(filePath) ? ReadAndriodAllText(filePath) : File.ReadAllText(filePath);

    public static byte[] ReadAndroidFile(string path) => PackagePlatform(path).PFSM_ReadApkFile(path);

    public static string ReadAndriodAllText(string path) =>
        PackagePlatform(path).PFSM_ReadApkAllText(path) ?? throw new FileNotFoundException("the application package holds no such file", path);

    static IShellPlatform PackagePlatform(string path) =>
        Platform ?? throw new FileNotFoundException("no platform facade reads files inside the application package", path);

    // ---- gzip ----

    public static byte[] CompressGZip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipOutputStream(output) { IsStreamOwner = false })
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return output.ToArray();
    }

    /// <summary>The content of a gzip stream; corrupt, truncated or empty data throws.</summary>
    public static byte[] UnGZip(byte[] bytes)
    {
        // The inflater reads no input as a stream without members; for a caller that is truncated data.
        if (bytes.Length == 0) throw new GZipException("no gzip data: the input is empty");
        using var input = new GZipInputStream(new MemoryStream(bytes, writable: false));
        using var output = new MemoryStream();
        byte[] block = new byte[1024];
        int n;
        while ((n = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, n);
        return output.ToArray();
    }
}
