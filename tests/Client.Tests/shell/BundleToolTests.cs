/*
 * Runs the bundle tool's commands in a throwaway folder and opens what they write with the
 * client's own loaders, so both sides have to agree on asset names, signatures, offsets and
 * encryption. Scripts() lays out the small Lua tree that the streaming and pack tests feed in, and
 * FindRepoRoot() finds the checkout for the tests that look at repository paths. xUnit builds a
 * new instance for each test, so each gets its own ShellTestWorld, which supplies the folders and
 * the signing key pair and is disposed afterwards.
 */
using System.Text.Json.Nodes;
using Client.Shell;
using Engine.Assets;
using Game.BundleTool;

namespace Client.Tests.Shell;

public sealed class BundleToolTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns a folder of three scripts and one dot file. The dot file is there to be left out:
    /// bundles made from this folder list just Main, UpdateCode and game/rules.
    /// </summary>
    string Scripts()
    {
        string dir = Path.Combine(_w.Root, "scripts");
        Directory.CreateDirectory(Path.Combine(dir, "game"));
        File.WriteAllText(Path.Combine(dir, "UpdateCode.lua"), "function StartUpdate() end");
        File.WriteAllText(Path.Combine(dir, "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(dir, "game", "rules.lua"), "return 1");
        File.WriteAllText(Path.Combine(dir, ".hidden"), "skipped");
        return dir;
    }

    [Fact]
    public void TheStreamingCommandMakesWhatTheClientLoadsAtStart()
    {
        string settings = Path.Combine(_w.Root, "gamesetting.json");
        File.WriteAllText(settings, """{ "isConfuse": 1, "lua_core": "config/lua_core.asset", "ResVersion": "resversion.txt", "web_key": "k" }""");
        ShellTestWorld.Tool("streaming", "--scripts", Scripts(), "--settings", settings, "--out", _w.StreamingAssets,
            "--resources", _w.Resources, "--key-pieces", ShellTestWorld.KeyPieces, "--private-key", ShellTestWorld.PrivateKeyPem);

        Assert.Equal("config/lua_core.asset", GameSetting.lua_core);
        string core = AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets) + GameSetting.lua_core;
        Assert.True(CommonTools.CheckPackedFileState(core));
        var bundle = CommonTools.LoadVerifiedPackedBundle(core)!;
        // Asset names are paths below the scripts folder, with forward slashes and without ".lua".
        // They are in ordinal order, where capitals sort before small letters, so game/rules comes
        // last.
        Assert.Equal(["Main", "UpdateCode", "game/rules"], bundle.GetAllAssetNames());
        Assert.Equal("lua_core", bundle.Name);

        AssetLoaderManager.CheckIsNewApp();
        Assert.True(AssetLoaderManager.IsNewApp);
        // The MD5 is that of the finished file on disk, signature included, so the tool has to
        // write this line after signing. A hash of the unsigned bundle would not match.
        Assert.Equal($"config/lua_core.asset {CommonTools.GetFileMd5(core)}\n", File.ReadAllText(Path.Combine(_w.StreamingAssets, "resversion.txt")));
    }

    [Fact]
    public void TheSampleGameSettingsPointAtTheSignedCoreBundle()
    {
        string repo = FindRepoRoot();
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(repo, "src", "Game", "gamesetting.json")))!.AsObject();
        Assert.Equal("config/lua_core.asset", (string?)settings["lua_core"]);
        Assert.Equal(1, (int?)settings["isConfuse"]);
        Assert.True(File.Exists(Path.Combine(repo, "src", "Game", "Scripts", "UpdateCode.lua")));
        Assert.True(File.Exists(Path.Combine(repo, "src", "Game", "Scripts", "Main.lua")));
        // The build targets repeat these two names as plain text. Changing the value of either
        // constant without editing the targets file fails here.
        string targets = File.ReadAllText(Path.Combine(repo, "src", "Game", "StreamingAssets.targets"));
        Assert.Contains(ShellBuildSettings.ZipMimaName, targets);
        Assert.Contains(ShellBuildSettings.PanelKeyPiecesName, targets);
    }

    [Fact]
    public void TheDevelopmentKeyIsMadeOnceOutsideTheRepositoryAndPrivateToTheUser()
    {
        string dir = Path.Combine(_w.Root, "keys");
        string first = ShellTestWorld.Tool("keygen", "--key-dir", dir);
        string privatePath = Path.Combine(dir, SigningKeys.PrivateKeyFile);
        Assert.Contains(privatePath, first);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        string pem = File.ReadAllText(privatePath);
        // A second run has to keep the existing key, since a new one would stop bundles signed
        // with the first from verifying.
        ShellTestWorld.Tool("keygen", "--key-dir", dir);
        Assert.Equal(pem, File.ReadAllText(privatePath));
        Assert.EndsWith(Path.Combine("ClientLayer", "dev-keys"), SigningKeys.DefaultDevKeyFolder);
        Assert.DoesNotContain(FindRepoRoot(), SigningKeys.DefaultDevKeyFolder);
    }

    [Fact]
    public void AReleaseKeyComesFromTheGivenPathOrTheEnvironment()
    {
        string payload = Path.Combine(_w.Root, "payload.bin"), signed = Path.Combine(_w.Root, "signed.asset");
        File.WriteAllBytes(payload, [1, 2, 3]);
        string other = Path.Combine(_w.Root, "other-keys");
        // The empty body disposes the returned key at once; the test needs just the two key files
        // left in the folder.
        using (SigningKeys.EnsureDevKey(other, TextWriter.Null)) { }
        string otherPem = Path.Combine(other, SigningKeys.PrivateKeyFile);

        ShellTestWorld.Tool("sign", payload, signed, "--private-key", otherPem);
        Assert.StartsWith("verified", ShellTestWorld.Tool("verify", signed, "--public-key", Path.Combine(other, SigningKeys.PublicKeyFile)));
        Assert.StartsWith("NOT verified", ShellTestWorld.Tool(1, "verify", signed, "--public-key", ShellTestWorld.PublicKeyPem));

        // The folder passed as --key-dir holds the other key, yet the result verifies under the
        // world's key, so the path in the variable wins. The variable belongs to the whole
        // process, hence the finally that clears it even when signing fails.
        Environment.SetEnvironmentVariable(SigningKeys.KeyPathVariable, ShellTestWorld.PrivateKeyPem);
        try { ShellTestWorld.Tool("sign", payload, signed, "--key-dir", other); }
        finally { Environment.SetEnvironmentVariable(SigningKeys.KeyPathVariable, null); }
        Assert.True(CommonTools.CheckPackedFileState(signed, ShellTestWorld.PublicKeyXml()));
    }

    [Fact]
    public void OffsetAndEncryptCommandsMakeBundlesTheClientOpens()
    {
        string packed = Path.Combine(_w.Root, "logic.bundle");
        ShellTestWorld.Tool("pack", Scripts(), packed, "--name", "logic");
        byte[] plain = File.ReadAllBytes(packed);
        string withOffset = Path.Combine(_w.Root, "offsets", "logic.offset"), encrypted = Path.Combine(_w.Root, "logic.ab.bytes");
        ShellTestWorld.Tool("offset", "add", packed, withOffset, "--offset", "64");
        Assert.Equal(plain.Length + 64, new FileInfo(withOffset).Length);
        Assert.NotNull(AssetBundle.LoadFromFile(withOffset, 64));
        ShellTestWorld.Tool("encrypt", withOffset, encrypted);
        // The file was encrypted with its 64 leading bytes in place, so the loader needs the same
        // offset as for the unencrypted one.
        Assert.Equal(["Main", "UpdateCode", "game/rules"], AssetLoaderManager.LoadFromMemory(encrypted, 64)!.GetAllAssetNames());

        // Source and target are the same path, so the offset has to be checked before the target
        // is overwritten; the byte comparison below would show a damaged bundle.
        string failure = ShellTestWorld.Tool(1, "offset", "remove", packed, packed, "--offset", "999999");
        Assert.Equal($"BundleTool offset: {packed}: the offset 999999 lies outside the file's {plain.Length} bytes", failure.TrimEnd());
        Assert.Equal(plain, File.ReadAllBytes(packed));
        ShellTestWorld.Tool(2, "frobnicate");
        ShellTestWorld.Tool(2, "offset", "add", packed);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file. Parent is null
    /// at the top of the drive, which ends the loop and leads to the exception.
    /// </summary>
    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientLayer.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no ClientLayer.slnx above the test folder");
    }
}
