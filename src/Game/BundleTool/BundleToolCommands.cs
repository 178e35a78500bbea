using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Client.Shell;
using Engine.Assets;

namespace Game.BundleTool;

/// <summary>The bundle tool's commands; <see cref="Run"/> returns the process exit code.</summary>
public static class BundleToolCommands
{
    public const string Usage = """
        BundleTool pack <folder> <out> [--name <bundle name>]
        BundleTool offset add|remove <in> <out> [--offset <bytes>]       (default 1024)
        BundleTool encrypt|decrypt <in> <out> [--key <text>]            (default key: <out>/<in> name without extensions)
        BundleTool sign <in> <out> [--private-key <pem>] [--key-dir <dir>]
        BundleTool verify <in> [--public-key <pem or xml>] [--private-key <pem>] [--key-dir <dir>]
        BundleTool keygen [--key-dir <dir>]
        BundleTool key-pieces <key text>                                 (prints the Client.Shell.PanelKeyPieces value)
        BundleTool panel <out> --key-pieces <tables> [--private-key <pem>] [--key-dir <dir>]
        BundleTool streaming --scripts <dir> --settings <gamesetting.json> --out <StreamingAssets dir>
                             --resources <Resources dir> --key-pieces <tables> [--private-key <pem>] [--key-dir <dir>]
        The signing key: --private-key, else the file named by CLIENT_BUNDLE_SIGNING_KEY, else the
        development key in --key-dir (default ~/.config/ClientLayer/dev-keys), made on first use.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            var a = new ToolArguments(args);
            switch (a.Command)
            {
                case "pack": Pack(a, output); break;
                case "offset": Offset(a, output); break;
                case "encrypt": Cipher(a, output, encrypt: true); break;
                case "decrypt": Cipher(a, output, encrypt: false); break;
                case "sign": Sign(a, output, error); break;
                case "verify": return Verify(a, output, error);
                case "keygen": Keygen(a, output, error); break;
                case "key-pieces": output.WriteLine(PanelKeyTables.Encode(a.Positional(0, "key text"))); break;
                case "panel": Panel(a, output, error); break;
                case "streaming": Streaming(a, output, error); break;
                default:
                    error.WriteLine(a.Command.Length == 0 ? Usage : $"BundleTool: unknown command '{a.Command}'\n{Usage}");
                    return 2;
            }
            return 0;
        }
        catch (ToolUsageException e)
        {
            error.WriteLine($"BundleTool: {e.Message}\n{Usage}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or FormatException or InvalidOperationException)
        {
            error.WriteLine($"BundleTool {string.Join(' ', args.Take(1))}: {e.Message}");
            return 1;
        }
    }

    static void Pack(ToolArguments a, TextWriter output)
    {
        string folder = a.Positional(0, "folder"), outPath = a.Positional(1, "out");
        var writer = FolderPacker.Pack(folder, a.Option("name") ?? NameWithoutExtensions(outPath));
        WriteFile(outPath, writer.ToArray());
        output.WriteLine($"packed {writer.Count} assets into {outPath}");
    }

    static void Offset(ToolArguments a, TextWriter output)
    {
        string mode = a.Positional(0, "add or remove"), input = a.Positional(1, "in"), outPath = a.Positional(2, "out");
        int offset = a.IntOption("offset") ?? GameSetting.AB_Offset;
        string? failure = mode switch
        {
            "add" => NullIfEmpty(AssetLoaderManager.AddOffsetAssetBunlde(input, outPath, offset)),
            "remove" => AssetLoaderManager.RemoveOffsetAssetBundle(input, outPath, offset),
            _ => throw new ToolUsageException($"offset takes add or remove, not '{mode}'"),
        };
        if (failure is not null) throw new IOException(failure);
        output.WriteLine($"offset {mode} {offset}: {outPath}");
    }

    static void Cipher(ToolArguments a, TextWriter output, bool encrypt)
    {
        string input = a.Positional(0, "in"), outPath = a.Positional(1, "out");
        string key = a.Option("key") ?? NameWithoutExtensions(encrypt ? outPath : input);
        bool ok = encrypt ? AESEncryptScript.EncryptFileToFile(input, key, outPath) : AESEncryptScript.DecryptFileToFile(input, key, outPath);
        if (!ok) throw new IOException($"{(encrypt ? "encrypting" : "deciphering")} {input} failed");
        output.WriteLine($"{(encrypt ? "encrypted" : "deciphered")} {outPath}");
    }

    static void Sign(ToolArguments a, TextWriter output, TextWriter error)
    {
        string input = a.Positional(0, "in"), outPath = a.Positional(1, "out");
        using var key = SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        WriteFile(outPath, PackedFileSigner.Sign(File.ReadAllBytes(input), key));
        output.WriteLine($"signed {outPath}");
    }

    static int Verify(ToolArguments a, TextWriter output, TextWriter error)
    {
        string input = a.Positional(0, "in");
        using var key = a.Option("public-key") is { } pub ? SigningKeys.ReadPublic(pub) : SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        bool ok = CommonTools.CheckPackedBytesState(File.ReadAllBytes(input), key.ToXmlString(false));
        output.WriteLine(ok ? $"verified {input}" : $"NOT verified {input}");
        return ok ? 0 : 1;
    }

    static void Keygen(ToolArguments a, TextWriter output, TextWriter error)
    {
        string folder = a.Option("key-dir") ?? SigningKeys.DefaultDevKeyFolder;
        using var key = SigningKeys.EnsureDevKey(folder, error);
        output.WriteLine(Path.Combine(folder, SigningKeys.PrivateKeyFile));
        output.WriteLine(Path.Combine(folder, SigningKeys.PublicKeyFile));
    }

    static void Panel(ToolArguments a, TextWriter output, TextWriter error)
    {
        string outPath = a.Positional(0, "out");
        using var key = SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        WritePanel(outPath, key, a.RequiredOption("key-pieces"));
        output.WriteLine($"wrote {outPath}");
    }

    /// <summary>Everything the game's build puts into its streaming-assets and resources folders.</summary>
    static void Streaming(ToolArguments a, TextWriter output, TextWriter error)
    {
        string scripts = a.RequiredOption("scripts"), settingsPath = a.RequiredOption("settings");
        string outDir = a.RequiredOption("out"), resources = a.RequiredOption("resources");
        string pieces = a.RequiredOption("key-pieces");

        var settingsText = File.ReadAllText(settingsPath);
        var settings = JsonNode.Parse(settingsText) as JsonObject ?? throw new FormatException($"{settingsPath} is not a JSON object");
        string luaCore = Text(settings, "lua_core") ?? AssetLoaderManager.UpdateAssetPath;
        string resVersion = Text(settings, "ResVersion") ?? throw new FormatException($"{settingsPath} has no ResVersion");
        string bundleBase = Text(settings, "isConfuse") == "1" ? outDir : Path.Combine(outDir, "AssetBundles", a.Option("platform") ?? "");

        using var key = SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        byte[] bundle = FolderPacker.Pack(scripts, NameWithoutExtensions(luaCore)).ToArray();
        byte[] signed = PackedFileSigner.Sign(bundle, key);
        string luaCorePath = Path.Combine(bundleBase, luaCore);
        WriteFile(luaCorePath, signed);
        WriteFile(Path.Combine(bundleBase, resVersion), Encoding.UTF8.GetBytes($"{luaCore} {CommonTools.GetMd5(signed)}\n"));
        WriteFile(Path.Combine(outDir, GameSetting.originalName), Encoding.UTF8.GetBytes(settingsText));
        WritePanel(Path.Combine(resources, CommonTools.PanelPublicResource + ".txt"), key, pieces);
        output.WriteLine($"streaming assets: {outDir} ({luaCore}: {signed.Length} bytes)");
    }

    static void WritePanel(string outPath, RSA key, string pieces)
    {
        AppContext.SetData(ShellBuildSettings.PanelKeyPiecesName, pieces);
        string keyText = CommonTools.PanelKeyText ?? throw new FormatException("the key pieces do not give a key text");
        string text = AESEncryptScript.EncryptStrToStr(key.ToXmlString(false), keyText, false)
            ?? throw new CryptographicException("enciphering the public key failed");
        WriteFile(outPath, Encoding.ASCII.GetBytes(text));
    }

    static string? Text(JsonObject o, string key) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        var n => n.ToJsonString(),
    };

    static void WriteFile(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    static string NameWithoutExtensions(string path)
    {
        string name = Path.GetFileName(path);
        while (Path.HasExtension(name)) name = Path.GetFileNameWithoutExtension(name);
        return name;
    }

    static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;
}
