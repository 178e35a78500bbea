using System.Diagnostics;
using System.Security.Cryptography;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Game.BundleTool;

namespace Client.Tests.Shell;

/// <summary>
/// A headless engine with its own streaming-assets, persistent-data and resources folders (and so a fresh
/// client state), the test build's key pieces installed and the engine log captured.
/// </summary>
public sealed class ShellTestWorld : IDisposable
{
    /// <summary>The one key text of the test run: the shell assembles it once per process.</summary>
    public const string KeyText = "TestPanelKeyText-0123456789abcdef";

    public static readonly string KeyPieces = PanelKeyTables.Encode(KeyText);

    static readonly Lazy<string> s_keyDir = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "client-tests-keys", Guid.NewGuid().ToString("N"));
        using var _ = SigningKeys.EnsureDevKey(dir, TextWriter.Null);
        return dir;
    });

    readonly List<(LogType Type, string Text)> _log = new();
    readonly Log.Handler _handler;
    readonly string _oldResources = BuiltinResources.Folder;
    readonly bool _keepFiles;

    readonly Host _host;

    /// <param name="host">Makes the host from the world's options (a window host for render checks); headless by default.</param>
    public ShellTestWorld(string version = "1.0.0", AppPlatform platform = AppPlatform.Linux, string? root = null, bool keepFiles = false,
        Func<EngineOptions, Host>? host = null)
    {
        _keepFiles = keepFiles;
        Root = root ?? Path.Combine(Path.GetTempPath(), "client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(StreamingAssets);
        Directory.CreateDirectory(PersistentData);
        Directory.CreateDirectory(Resources);
        var options = new EngineOptions
        {
            Version = version,
            Platform = platform,
            StreamingAssetsPath = StreamingAssets,
            PersistentDataPath = PersistentData,
        };
        _host = host is null ? new HeadlessHost(options) : host(options);
        AppContext.SetData(ShellBuildSettings.PanelKeyPiecesName, KeyPieces);
        BuiltinResources.Folder = Resources;
        _handler = (text, _, type) => { lock (_log) _log.Add((type, text)); };
        Log.MessageReceivedThreaded += _handler;
    }

    public string Root { get; }
    public string StreamingAssets => Path.Combine(Root, "sa");
    public string PersistentData => Path.Combine(Root, "pd");
    public string Resources => Path.Combine(Root, "res");
    public HeadlessHost Host => _host as HeadlessHost ?? throw new InvalidOperationException("this world runs in a window: use WindowHost");

    /// <summary>The window host, for worlds made with one.</summary>
    public WindowHost WindowHost => _host as WindowHost ?? throw new InvalidOperationException("this world is headless: use Host");

    /// <summary>The test run's signing key folder (private and public PEM), made once.</summary>
    public static string KeyDir => s_keyDir.Value;
    public static string PrivateKeyPem => Path.Combine(KeyDir, SigningKeys.PrivateKeyFile);
    public static string PublicKeyPem => Path.Combine(KeyDir, SigningKeys.PublicKeyFile);

    public static RSA LoadKey() => SigningKeys.ReadPrivate(PrivateKeyPem);

    public static string PublicKeyXml()
    {
        using var key = LoadKey();
        return key.ToXmlString(false);
    }

    public IReadOnlyList<string> Lines(LogType type)
    {
        lock (_log) return _log.Where(l => l.Type == type).Select(l => l.Text).ToList();
    }

    public IReadOnlyList<string> AllLines()
    {
        lock (_log) return _log.Select(l => l.Text).ToList();
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    /// <summary>Runs the bundle tool in-process; fails the test on a non-zero exit unless <paramref name="expectedExit"/> says otherwise.</summary>
    public static string Tool(int expectedExit, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = BundleToolCommands.Run(args, output, error);
        Assert.True(rc == expectedExit, $"BundleTool {string.Join(' ', args)} exited {rc}: {error}");
        return output.ToString() + error;
    }

    public static string Tool(params string[] args) => Tool(0, args);

    /// <summary>Runs a command line tool (openssl, md5sum, gzip) and returns its exit code and standard output.</summary>
    public static (int Exit, byte[] Output) Run(string file, string[] args, byte[]? input = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (input is not null) p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        string err = p.StandardError.ReadToEnd();
        copy.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0 && err.Contains("unknown option", StringComparison.Ordinal)) Assert.Fail($"{file}: {err}");
        return (p.ExitCode, ms.ToArray());
    }

    public string WriteStreaming(string relative, string text)
    {
        string path = Path.Combine(StreamingAssets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= _handler;
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltinResources.Folder = _oldResources;
        _host.Dispose();
        if (_keepFiles) return;
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
