/*
 * Runs the command-line tool that packs, offsets, enciphers, signs and verifies asset bundles and
 * builds the client's streaming folder. Run parses the arguments and hands them to one method per
 * command, which reads its options, checks its paths, leaves the real work to the packer, signer
 * and cipher classes, and reports on the output writer. Commands signal failure by throwing, and
 * Run turns that into an exit code: 0 for success, 1 for a failed operation or verification, 2 for
 * wrong usage. Streaming combines packing, signing and panel writing in one pass under a single
 * key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Shell;
using Engine.Assets;

namespace Game.BundleTool;

/// <summary>The bundle tool's commands; <see cref="Run"/> returns the process exit code.</summary>
public static class BundleToolCommands
{
    /// <summary>
    /// Printed after every usage error, and alone when no command is given. It is plain text, so a
    /// command, option or default changed in the code has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        BundleTool pack <folder> <out> [--name <bundle name>]
        BundleTool manifest <bundle folder> [--dependencies <json>]     (writes <folder>/compatibilityassetbundlemanifest)
        BundleTool offset add|remove <in> <out> [--offset <bytes>]       (default 1024)
        BundleTool encrypt|decrypt <in> <out> [--key <text>]            (default key: <out>/<in> name without extensions)
        BundleTool sign <in> <out> [--private-key <pem>] [--key-dir <dir>]
        BundleTool verify <in> [--public-key <pem or xml>] [--private-key <pem>] [--key-dir <dir>]
        BundleTool keygen [--key-dir <dir>]
        BundleTool key-pieces <key text>                                 (prints the Client.Shell.PanelKeyPieces value)
        BundleTool panel <out> --key-pieces <tables> [--private-key <pem>] [--key-dir <dir>]
        BundleTool streaming --scripts <dir> --settings <gamesetting.json> --out <StreamingAssets dir>
                             --resources <Resources dir> --key-pieces <tables> [--private-key <pem>] [--key-dir <dir>]
        --verbose (any command) shows the full trace of a failure.
        The signing key: --private-key, else the file named by CLIENT_BUNDLE_SIGNING_KEY, else the
        development key in --key-dir (default ~/.config/ClientLayer/dev-keys), made on first use.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ToolArguments a;
        // Parsed outside the main try block because the handlers there read the command and
        // switches from the parsed arguments.
        try { a = new ToolArguments(args); }
        catch (ToolUsageException e) { return UsageError(e.Message, error); }
        try
        {
            switch (a.Command)
            {
                case "pack": Pack(a, output); break;
                case "manifest": Manifest(a, output); break;
                case "offset": Offset(a, output); break;
                case "encrypt": Cipher(a, output, encrypt: true); break;
                case "decrypt": Cipher(a, output, encrypt: false); break;
                case "sign": Sign(a, output, error); break;
                // A signature that does not match is a result and not an exception, so this
                // command supplies its own exit code.
                case "verify": return Verify(a, output, error);
                case "keygen": Keygen(a, output, error); break;
                case "key-pieces": output.WriteLine(PanelKeyTables.Encode(a.Positional(0, "key text"))); break;
                case "panel": Panel(a, output, error); break;
                case "streaming": Streaming(a, output, error); break;
                default:
                    if (a.Command.Length == 0) { error.WriteLine(Usage); return 2; }
                    return UsageError($"unknown command '{a.Command}'", error);
            }
            return 0;
        }
        catch (ToolUsageException e)
        {
            // Commands find missing or wrong arguments only while running; those end with code 2,
            // like errors in parsing.
            return UsageError(e.Message, error);
        }
        catch (Exception e)
        {
            // One line says what failed; the trace is for --verbose.
            error.WriteLine($"BundleTool {a.Command}: {ToolFileException.FirstLine(e.Message)}");
            if (a.Switch("verbose")) error.WriteLine(e);
            return 1;
        }
    }

    static int UsageError(string message, TextWriter error)
    {
        error.WriteLine($"BundleTool: {message}\n{Usage}");
        return 2;
    }

    /// <summary>
    /// The bundle name falls back to the output's file name without extensions. The target is
    /// checked before packing starts, so a bad path costs no work.
    /// </summary>
    static void Pack(ToolArguments a, TextWriter output)
    {
        string folder = a.Positional(0, "folder"), outPath = a.Positional(1, "out");
        ToolFiles.RequireFileTarget(outPath);
        var writer = FolderPacker.Pack(folder, a.Option("name") ?? NameWithoutExtensions(outPath), outPath);
        ToolFiles.Write(outPath, writer.ToArray());
        output.WriteLine($"packed {writer.Count} assets into {outPath}");
    }

    /// <summary>
    /// The manifest goes into the same folder it describes, under the fixed name from
    /// ManifestWriter.
    /// </summary>
    static void Manifest(ToolArguments a, TextWriter output)
    {
        string folder = a.Positional(0, "bundle folder");
        var writer = ManifestWriter.Build(folder, a.Option("dependencies"), output);
        string outPath = Path.Combine(folder, ManifestWriter.ManifestName);
        ToolFiles.Write(outPath, writer.ToArray());
        output.WriteLine($"wrote the manifest of {folder} into {outPath}");
    }

    /// <summary>
    /// Adds or removes a run of leading bytes through the client's own loader code. The mode is
    /// checked before any file is touched.
    /// </summary>
    static void Offset(ToolArguments a, TextWriter output)
    {
        string mode = a.Positional(0, "add or remove"), input = a.Positional(1, "in"), outPath = a.Positional(2, "out");
        int offset = a.IntOption("offset") ?? GameSetting.AB_Offset;
        if (mode is not ("add" or "remove")) throw new ToolUsageException($"offset takes add or remove, not '{mode}'");
        ToolFiles.RequireFile(input);
        ToolFiles.PrepareTarget(outPath);
        long size = new FileInfo(input).Length;
        // The limit holds for both modes, and 0 and the full size pass. With an offset of 1024, a
        // file of 1000 bytes is refused and one of 1024 is accepted.
        if (offset < 0 || offset > size) throw new ToolFileException(input, $"the offset {offset} lies outside the file's {size} bytes");
        // The two calls report success differently, adding with an empty string and removing with
        // null. NullIfEmpty brings them to one rule: null means success, anything else is the
        // failure text.
        string? failure = mode == "add"
            ? NullIfEmpty(AssetLoaderManager.AddOffsetAssetBunlde(input, outPath, offset))
            : AssetLoaderManager.RemoveOffsetAssetBundle(input, outPath, offset);
        if (failure is not null) throw new ToolFileException(outPath, failure);
        output.WriteLine($"offset {mode} {offset}: {outPath}");
    }

    static void Cipher(ToolArguments a, TextWriter output, bool encrypt)
    {
        string input = a.Positional(0, "in"), outPath = a.Positional(1, "out");
        // Both directions take the default key from the enciphered file's name: encrypting a.lua
        // to core.ab uses "core", and so does deciphering core.ab to a.lua. Once that file is
        // renamed, the old name must be given with --key.
        string key = a.Option("key") ?? NameWithoutExtensions(encrypt ? outPath : input);
        ToolFiles.RequireFile(input);
        ToolFiles.RequireFileTarget(outPath);
        bool ok = encrypt ? AESEncryptScript.EncryptFileToFile(input, key, outPath) : AESEncryptScript.DecryptFileToFile(input, key, outPath);
        if (!ok) throw new ToolFileException(input, encrypt ? "enciphering failed" : "deciphering failed: a wrong key, or the file is not enciphered");
        output.WriteLine($"{(encrypt ? "encrypted" : "deciphered")} {outPath}");
    }

    /// <summary>
    /// The input is read and the target checked before the key is loaded, so a wrong path fails
    /// before a development key might be made.
    /// </summary>
    static void Sign(ToolArguments a, TextWriter output, TextWriter error)
    {
        string input = a.Positional(0, "in"), outPath = a.Positional(1, "out");
        byte[] payload = ToolFiles.ReadBytes(input);
        ToolFiles.RequireFileTarget(outPath);
        using var key = SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        ToolFiles.Write(outPath, PackedFileSigner.Sign(payload, key));
        output.WriteLine($"signed {outPath}");
    }

    static int Verify(ToolArguments a, TextWriter output, TextWriter error)
    {
        string input = a.Positional(0, "in");
        byte[] bytes = ToolFiles.ReadBytes(input);
        // A given public key wins over the private-key options. Otherwise the signing key is
        // loaded, and only its public half goes into the check.
        using var key = a.Option("public-key") is { } pub ? SigningKeys.ReadPublic(pub) : SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        bool ok = CommonTools.CheckPackedBytesState(bytes, key.ToXmlString(false));
        output.WriteLine(ok ? $"verified {input}" : $"NOT verified {input}");
        return ok ? 0 : 1;
    }

    static void Keygen(ToolArguments a, TextWriter output, TextWriter error)
    {
        string folder = a.Option("key-dir") ?? SigningKeys.DefaultDevKeyFolder;
        // Only the key files matter here; the loaded key is disposed, and the paths of the pair
        // are printed.
        using var key = SigningKeys.EnsureDevKey(folder, error);
        output.WriteLine(Path.Combine(folder, SigningKeys.PrivateKeyFile));
        output.WriteLine(Path.Combine(folder, SigningKeys.PublicKeyFile));
    }

    static void Panel(ToolArguments a, TextWriter output, TextWriter error)
    {
        string outPath = a.Positional(0, "out");
        // The key tables are decoded first, so malformed ones stop the command before the target
        // or the signing key is looked at.
        string keyText = PanelKeyText(a.RequiredOption("key-pieces"));
        ToolFiles.RequireFileTarget(outPath);
        using var key = SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        WritePanel(outPath, key, keyText);
        output.WriteLine($"wrote {outPath}");
    }

    /// <summary>Everything the game's build puts into its streaming-assets and resources folders.</summary>
    static void Streaming(ToolArguments a, TextWriter output, TextWriter error)
    {
        string scripts = a.RequiredOption("scripts"), settingsPath = a.RequiredOption("settings");
        string outDir = a.RequiredOption("out"), resources = a.RequiredOption("resources");
        string keyText = PanelKeyText(a.RequiredOption("key-pieces"));

        // The text is kept as read, since the copy written at the end must be the settings file's
        // own wording and not a reserialized form.
        var settingsText = ToolFiles.ReadText(settingsPath);
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(settingsText); }
        catch (JsonException e) { throw new ToolFileException(settingsPath, "is not valid JSON: " + e.Message, e); }
        // Valid JSON that is an array, a plain value or null is refused here too.
        var settings = parsed as JsonObject ?? throw new ToolFileException(settingsPath, "is not a JSON object");
        string luaCore = Text(settings, "lua_core") ?? AssetLoaderManager.UpdateAssetPath;
        string resVersion = Text(settings, "ResVersion") ?? throw new ToolFileException(settingsPath, "has no ResVersion");
        // With isConfuse at 1 the files lie directly in the output folder, otherwise under
        // AssetBundles and the platform's name. Without a platform the empty part adds nothing to
        // the path.
        string bundleBase = Text(settings, "isConfuse") == "1" ? outDir : Path.Combine(outDir, "AssetBundles", a.Option("platform") ?? "");

        string luaCorePath = Path.Combine(bundleBase, luaCore), resVersionPath = Path.Combine(bundleBase, resVersion);
        string settingsCopy = Path.Combine(outDir, GameSetting.originalName), panelPath = Path.Combine(resources, CommonTools.PanelPublicResource + ".txt");
        // One key both signs the bundle and goes into the panel file, so the public key the client
        // receives matches the signature.
        using var key = SigningKeys.Load(a.Option("private-key"), a.Option("key-dir"), error);
        // Packing and signing finish before the first of the four writes below, so an error in
        // either leaves those files as they were.
        byte[] bundle = FolderPacker.Pack(scripts, NameWithoutExtensions(luaCore), luaCorePath, resVersionPath, settingsCopy, panelPath).ToArray();
        byte[] signed = PackedFileSigner.Sign(bundle, key);
        ToolFiles.Write(luaCorePath, signed);
        // The checksum covers the signed bytes, exactly as written to the bundle file; taken
        // before signing, it would not match that file. The line holds the bundle's name, a space
        // and the checksum.
        ToolFiles.Write(resVersionPath, Encoding.UTF8.GetBytes($"{luaCore} {CommonTools.GetMd5(signed)}\n"));
        ToolFiles.Write(settingsCopy, Encoding.UTF8.GetBytes(settingsText));
        WritePanel(panelPath, key, keyText);
        output.WriteLine($"streaming assets: {outDir} ({luaCore}: {signed.Length} bytes)");
    }

    /// <summary>The key text the tables spell, exactly as the client assembles it.</summary>
    static string PanelKeyText(string pieces)
    {
        // The option's name is put in front because Run prints only the first line of the message.
        // It stays a FormatException, so the exit code is 1 and not 2.
        try { return PanelKeyTables.KeyText(pieces); }
        catch (FormatException e) { throw new FormatException("--key-pieces: " + e.Message, e); }
    }

    static void WritePanel(string outPath, RSA key, string keyText)
    {
        // Passing false exports the public half alone, so the private key does not reach the file.
        // A null result means failure and becomes an exception.
        string text = AESEncryptScript.EncryptStrToStr(key.ToXmlString(false), keyText, false)
            ?? throw new CryptographicException("enciphering the public key failed");
        // ASCII turns any other character into a question mark, so this relies on the enciphered
        // text being plain ASCII.
        ToolFiles.Write(outPath, Encoding.ASCII.GetBytes(text));
    }

    /// <summary>
    /// A missing key and a JSON null both give null. Strings come back without quotes and other
    /// values as their JSON text, so isConfuse may be written as 1 or "1" and compares the same.
    /// </summary>
    static string? Text(JsonObject o, string key) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        var n => n.ToJsonString(),
    };

    /// <summary>
    /// Strips extensions until none is left: "out/core.ab.bytes" becomes "core.ab", then "core".
    /// </summary>
    static string NameWithoutExtensions(string path)
    {
        string name = Path.GetFileName(path);
        while (Path.HasExtension(name)) name = Path.GetFileNameWithoutExtension(name);
        return name;
    }

    static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;
}
