/*
 * Pins down how the command line tool reports failure and how it treats its own outputs. Most
 * checks run the commands inside the test process with a writer in place of standard error, while
 * one starts the real program to see everything it prints. Bad input ends with exit code 1 and one
 * line naming the culprit, a malformed command line with 2 and the usage text. The remaining tests
 * run a packing command twice on one folder, since only the second run can find the first run's
 * output among its input.
 */
using System.Diagnostics;
using Client.Shell;
using Engine.Assets;
using Game.BundleTool;

namespace Client.Tests.Shell;

/// <summary>What the bundle tool says when the user gives it something it cannot use.</summary>
public sealed class BundleToolErrorTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    string Root => _w.Root;

    /// <summary>
    /// Creates the parent folders too, so a name such as dup/a.lua works, and returns the full path
    /// for use as an argument. Its name hides the framework's File class inside this class, which
    /// is why that one is written out as System.IO.File.
    /// </summary>
    string File(string name, string text)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    string Folder(string name)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Returns the folder, not the file. It holds just Main.lua, so a correct bundle of it has the
    /// single asset name "Main".
    /// </summary>
    string Scripts() => Path.GetDirectoryName(File("scripts/Main.lua", "function Main() end"))!;

    /// <summary>
    /// A complete and otherwise valid streaming command, so that the settings file is the only
    /// thing that can make it fail.
    /// </summary>
    string[] Streaming(string settings) =>
        ["streaming", "--scripts", Scripts(), "--settings", settings, "--out", Path.Combine(Root, "out"),
         "--resources", Path.Combine(Root, "res-out"), "--key-pieces", ShellTestWorld.KeyPieces, "--private-key", ShellTestWorld.PrivateKeyPem];

    /// <summary>
    /// Swaps the first key piece for the given one and keeps the rest from the first semicolon on,
    /// so the parser meets one bad piece in an otherwise usable list.
    /// </summary>
    static string Pieces(string first) => first + ShellTestWorld.KeyPieces[ShellTestWorld.KeyPieces.IndexOf(';')..];

    /// <summary>
    /// Asset names drop the extension, so a.lua and a.txt both claim the name "a".
    /// </summary>
    string TwoFilesOfOneName()
    {
        File("dup/a.lua", "");
        return Path.GetDirectoryName(File("dup/a.txt", ""))!;
    }

    /// <summary>
    /// Enciphers under the key "right", so that decrypting with "wrong" fails because of the key
    /// and not because the file is malformed.
    /// </summary>
    string Enciphered()
    {
        string plain = File("plain.bin", "some bundle bytes");
        string enc = Path.Combine(Root, "plain.enc");
        ShellTestWorld.Tool("encrypt", plain, enc, "--key", "right");
        return enc;
    }

    /// <summary>Each case: the command line, the file the message must name, and the reason it must give.</summary>
    public static TheoryData<string, Func<BundleToolErrorTests, (string[] Args, string File, string Reason)>> UserErrors => new()
    {
        { "settings not JSON", t => (t.Streaming(t.File("gamesetting.json", "{ \"ResVersion\": ")), Path.Combine(t.Root, "gamesetting.json"), "is not valid JSON") },
        { "settings not an object", t => (t.Streaming(t.File("gamesetting.json", "[1, 2]")), Path.Combine(t.Root, "gamesetting.json"), "is not a JSON object") },
        { "settings a folder", t => (t.Streaming(t.Folder("settings-dir")), Path.Combine(t.Root, "settings-dir"), "is a folder, not a file") },
        { "rotation too large for an integer", t => (["panel", Path.Combine(t.Root, "p.txt"), "--key-pieces", Pieces("r99999999999:41"), "--private-key", ShellTestWorld.PrivateKeyPem], "--key-pieces", "not 0 to 7") },
        { "rotation past 7 bits", t => (["panel", Path.Combine(t.Root, "p.txt"), "--key-pieces", Pieces("r9:41"), "--private-key", ShellTestWorld.PrivateKeyPem], "--key-pieces", "not 0 to 7") },
        { "mask too large for a byte", t => (["panel", Path.Combine(t.Root, "p.txt"), "--key-pieces", Pieces("x1ff:41"), "--private-key", ShellTestWorld.PrivateKeyPem], "--key-pieces", "not a hexadecimal byte") },
        { "sign a folder", t => (["sign", t.Folder("in-dir"), Path.Combine(t.Root, "o"), "--private-key", ShellTestWorld.PrivateKeyPem], Path.Combine(t.Root, "in-dir"), "is a folder, not a file") },
        { "sign into a folder", t => (["sign", t.File("in.bin", "x"), t.Folder("out-dir"), "--private-key", ShellTestWorld.PrivateKeyPem], Path.Combine(t.Root, "out-dir"), "is a folder, not a file") },
        { "sign a missing file", t => (["sign", Path.Combine(t.Root, "none"), Path.Combine(t.Root, "o"), "--private-key", ShellTestWorld.PrivateKeyPem], Path.Combine(t.Root, "none"), "no such file") },
        { "sign with a public key", t => (["sign", t.File("in.bin", "x"), Path.Combine(t.Root, "o"), "--private-key", ShellTestWorld.PublicKeyPem], ShellTestWorld.PublicKeyPem, "signing needs the private key") },
        { "sign with a key file that holds no key", t => (["sign", t.File("in.bin", "x"), Path.Combine(t.Root, "o"), "--private-key", t.File("junk.pem", "hello")], Path.Combine(t.Root, "junk.pem"), "holds no RSA private key") },
        { "verify a folder", t => (["verify", t.Folder("in-dir"), "--public-key", ShellTestWorld.PublicKeyPem], Path.Combine(t.Root, "in-dir"), "is a folder, not a file") },
        { "verify with a key file that holds no key", t => (["verify", t.File("in.bin", "x"), "--public-key", t.File("junk.xml", "<RSAKeyValue>")], Path.Combine(t.Root, "junk.xml"), "holds no RSA key") },
        { "pack a file", t => (["pack", t.File("in.bin", "x"), Path.Combine(t.Root, "o.bundle")], Path.Combine(t.Root, "in.bin"), "is a file, not a folder") },
        { "pack a missing folder", t => (["pack", Path.Combine(t.Root, "none"), Path.Combine(t.Root, "o.bundle")], Path.Combine(t.Root, "none"), "no such folder") },
        { "pack into a folder", t => (["pack", t.Scripts(), t.Folder("out-dir")], Path.Combine(t.Root, "out-dir"), "is a folder, not a file") },
        { "pack two files of one asset name", t => (["pack", t.TwoFilesOfOneName(), Path.Combine(t.Root, "o.bundle")], Path.Combine(t.Root, "dup", "a.txt"), "gives the asset name 'a' that a.lua already gives") },
        { "offset past the file", t => (["offset", "add", t.File("in.bin", "abc"), Path.Combine(t.Root, "o"), "--offset", "4"], Path.Combine(t.Root, "in.bin"), "the offset 4 lies outside the file's 3 bytes") },
        { "offset of a folder", t => (["offset", "remove", t.Folder("in-dir"), Path.Combine(t.Root, "o")], Path.Combine(t.Root, "in-dir"), "is a folder, not a file") },
        { "decrypt under a wrong key", t => (["decrypt", t.Enciphered(), Path.Combine(t.Root, "o"), "--key", "wrong"], Path.Combine(t.Root, "plain.enc"), "deciphering failed") },
        { "encrypt a folder", t => (["encrypt", t.Folder("in-dir"), Path.Combine(t.Root, "o")], Path.Combine(t.Root, "in-dir"), "is a folder, not a file") },
        { "key folder is a file", t => (["keygen", "--key-dir", t.File("keys", "")], Path.Combine(t.Root, "keys"), "is a file, not a folder") },
    };

    /// <summary>
    /// Each case is a function of the test instance because the table is static and is built
    /// without one, while the paths depend on the instance's temporary root. Calling it creates the
    /// files that the case needs. For a bad key piece the place named in the message is the option
    /// --key-pieces, as no file is at fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(UserErrors))]
    public void AUserErrorEndsInOneLineNamingTheFileAndTheReason(string what, Func<BundleToolErrorTests, (string[] Args, string File, string Reason)> make)
    {
        var (args, file, reason) = make(this);
        var error = new StringWriter();
        // Ordinary output is discarded; whatever the tool says about the failure must arrive in
        // the error writer.
        int exit = BundleToolCommands.Run(args, TextWriter.Null, error);

        string text = error.ToString();
        Assert.True(exit == 1, $"{what}: exit {exit}: {text}");
        // Empty entries are removed so that the closing line break doesn't count as a second line.
        // A stack trace or a second message would make this fail.
        string line = Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The prefix carries only the first argument, so "offset add" reports as "BundleTool
        // offset".
        Assert.StartsWith($"BundleTool {args[0]}: {file}: ", line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// The switch only adds to the report: the first line stays the short message, and the stack
    /// frames, recognised by their leading "at ", follow it.
    /// </summary>
    [Fact]
    public void VerboseAddsTheTrace()
    {
        string settings = File("gamesetting.json", "not json");
        var error = new StringWriter();
        Assert.Equal(1, BundleToolCommands.Run([.. Streaming(settings), "--verbose"], TextWriter.Null, error));
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"BundleTool streaming: {settings}: is not valid JSON", lines[0]);
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the built program from the test's output folder. A library that writes straight to the
    /// console would go unnoticed in the in-process tests, which see only the writer passed to Run.
    /// </summary>
    [Fact]
    public async Task TheToolProcessPrintsOnlyItsOwnLineWhenTheLibraryFails()
    {
        string enc = Enciphered(), output = Path.Combine(Root, "o");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BundleTool.dll"), "decrypt", enc, output, "--key", "wrong" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading standard output starts before standard error is awaited. If one pipe were left
        // unread, the child could block on a full buffer and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.Equal(1, p.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Equal($"BundleTool decrypt: {enc}: deciphering failed: a wrong key, or the file is not enciphered", stderr.TrimEnd());
        // A failed decryption must not leave a partial or empty output that could pass for a
        // result.
        Assert.False(System.IO.File.Exists(output));
    }

    /// <summary>
    /// Exit code 2 separates a command that could not be understood from one that failed on its
    /// input, which gives 1. An unknown word after offset and an option without its value both
    /// count as usage errors.
    /// </summary>
    [Fact]
    public void UsageErrorsExitWith2AndShowTheUsage()
    {
        var error = new StringWriter();
        Assert.Equal(2, BundleToolCommands.Run(["offset", "sideways", "a", "b"], TextWriter.Null, error));
        Assert.StartsWith("BundleTool: offset takes add or remove, not 'sideways'\n", error.ToString());
        Assert.Contains("BundleTool pack <folder>", error.ToString());
        Assert.Equal(2, BundleToolCommands.Run(["sign", "--private-key"], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// The output lies inside the folder being packed. The first run cannot see it, the second can;
    /// if it were packed, the bundle would gain an asset named "core" and grow with each run. Equal
    /// bytes also require that packing the same input gives the same result.
    /// </summary>
    [Fact]
    public void PackingIntoTheInputFolderLeavesThePreviousOutputOut()
    {
        string scripts = Scripts();
        string output = Path.Combine(scripts, "core.bundle");
        ShellTestWorld.Tool("pack", scripts, output);
        byte[] first = System.IO.File.ReadAllBytes(output);
        ShellTestWorld.Tool("pack", scripts, output);

        Assert.Equal(first, System.IO.File.ReadAllBytes(output));
        Assert.Equal(["Main"], AssetBundle.LoadFromMemory(first)!.GetAllAssetNames());
    }

    /// <summary>
    /// The same rule for the streaming step, which writes several outputs: both output folders are
    /// the scripts folder itself. The settings file stays outside it, in the root, so it cannot
    /// become an asset.
    /// </summary>
    [Fact]
    public void TheStreamingStepLeavesItsOwnOutputsOutOfTheCoreBundle()
    {
        string scripts = Scripts();
        string settings = File("gamesetting.json", """{ "isConfuse": 1, "lua_core": "core.asset", "ResVersion": "resversion.txt" }""");
        string[] args = ["streaming", "--scripts", scripts, "--settings", settings, "--out", scripts, "--resources", scripts,
            "--key-pieces", ShellTestWorld.KeyPieces, "--private-key", ShellTestWorld.PrivateKeyPem];
        ShellTestWorld.Tool(args);
        // The second run is the real check, as the files written by the first now lie among the
        // scripts. The core bundle, whose file name comes from lua_core in the settings, must
        // still hold only "Main".
        ShellTestWorld.Tool(args);

        byte[] core = System.IO.File.ReadAllBytes(Path.Combine(scripts, "core.asset"));
        Assert.Equal(["Main"], AssetBundle.LoadFromMemory(core)!.GetAllAssetNames());
    }
}
