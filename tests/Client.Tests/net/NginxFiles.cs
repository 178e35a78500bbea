using System.Text;
using Client.Tests.Shell;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// Debian's nginx serving a folder of random files made once per test class: "big.bin" (64 MiB) and
/// "four.bin" (4 MiB) at full speed, and "slow/eight.bin" (8 MiB) paced by nginx to 4 MiB/s. Each file's MD5
/// comes from <c>md5sum</c>.
/// </summary>
public sealed class NginxFiles : IDisposable
{
    public const int BigLength = 64 << 20;
    public const int FourLength = 4 << 20;
    public const int SlowLength = 8 << 20;

    readonly Dictionary<string, string> _md5 = [];

    public NginxFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "nginx-files", Guid.NewGuid().ToString("N"));
        Write("big.bin", BigLength, 1);
        Write("four.bin", FourLength, 2);
        Write("slow/eight.bin", SlowLength, 3);
        Server = new NginxServer(Root, "location /slow/ { limit_rate 4m; }");
    }

    public string Root { get; }
    public NginxServer Server { get; }

    public string Url(string name) => Server.Url(name);

    public string Md5(string name) => _md5[name];

    void Write(string name, int length, int seed)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        _md5[name] = Md5Sum(path);
    }

    /// <summary>The digest <c>md5sum</c> prints for the file.</summary>
    public static string Md5Sum(string path)
    {
        var (exit, output) = ShellTestWorld.Run("md5sum", [path]);
        Assert.Equal(0, exit);
        return Encoding.ASCII.GetString(output).Split(' ')[0];
    }

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
