/*
 * Checks that code which replaces a file whole neither overwrites a neighbouring file with a
 * likely temporary name nor leaves a temporary behind. The tests plant such files with known text,
 * run a writer, then compare both the text and the complete list of names in the folder. The
 * writers covered are the offset, encryption and signing functions and the creation of the
 * development key.
 */
using Client.Shell;
using Engine;
using Game.BundleTool;

namespace Client.Tests.Shell;

/// <summary>Writers that replace a file whole use a temporary of their own, never a name a user's file may have.</summary>
public sealed class SafeFileWriterTests : IDisposable
{
    const string UsersOwnText = "the user's own file";

    readonly ShellTestWorld _w = new();
    readonly string _dir;
    readonly string _source;

    public SafeFileWriterTests()
    {
        _dir = Path.Combine(_w.Root, "work");
        Directory.CreateDirectory(_dir);
        _source = Path.Combine(_dir, "source.bin");
        // The cast wraps at 256, giving a repeating pattern of 3000 known bytes that the in-place
        // test can rebuild for comparison.
        File.WriteAllBytes(_source, Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The writers report success differently: an empty string, null, true or exit code 0. Each
    /// lambda reduces that to a bool, so one theory can run them all.
    /// </summary>
    public static TheoryData<string, Func<string, string, bool>> Writers => new()
    {
        { "offset add", (source, target) => AssetLoaderManager.AddOffsetAssetBunlde(source, target, 1024) == "" },
        { "offset remove", (source, target) => AssetLoaderManager.RemoveOffsetAssetBundle(source, target, 1024) is null },
        { "encrypt into another file", (source, target) => AESEncryptScript.EncryptFileToFile(source, "key", target) },
        { "tool sign", (source, target) => BundleToolCommands.Run(["sign", source, target, "--private-key", ShellTestWorld.PrivateKeyPem], TextWriter.Null, TextWriter.Null) == 0 },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void FilesNamedAfterTheTargetSurvive(string what, Func<string, string, bool> write)
    {
        string target = Path.Combine(_dir, "target.bin");
        // Both planted names are built from the target's own name, where a writer with a fixed
        // suffix would collide.
        string[] users = [target + ".tmp", target + ".tempEncrypt"];
        foreach (var u in users) File.WriteAllText(u, UsersOwnText);

        Assert.True(write(_source, target), what);

        foreach (var u in users) Assert.Equal(UsersOwnText, File.ReadAllText(u));
        Assert.True(new FileInfo(target).Length > 0);
        // The exact list also catches a leftover temporary under an unexpected name.
        Assert.Equal(["source.bin", "target.bin", "target.bin.tempEncrypt", "target.bin.tmp"], Names());
    }

    [Fact]
    public void AFailedWriteLeavesNoTemporaryAndTheTargetAsItWas()
    {
        string target = Path.Combine(_dir, "target.bin");
        File.WriteAllText(target, "before");
        // The source holds plain bytes that were never encrypted, so decryption fails and the
        // existing target must keep its content.
        Assert.False(AESEncryptScript.DecryptFileToFile(_source, "key", target));
        Assert.Equal("before", File.ReadAllText(target));
        Assert.Equal(["source.bin", "target.bin"], Names());
    }

    [Fact]
    public void TheDevelopmentKeyLeavesAUsersTmpFileAlone()
    {
        string keys = Path.Combine(_w.Root, "keys");
        Directory.CreateDirectory(keys);
        string users = Path.Combine(keys, SigningKeys.PrivateKeyFile + ".tmp");
        File.WriteAllText(users, UsersOwnText);

        // The returned key is disposed at once, as only the files written matter here.
        using (SigningKeys.EnsureDevKey(keys, TextWriter.Null)) { }

        Assert.Equal(UsersOwnText, File.ReadAllText(users));
        // The slice cuts off the folder and its separator, leaving the private key's name plus
        // ".tmp", which sorts directly after the private key.
        Assert.Equal([SigningKeys.PrivateKeyFile, users[(keys.Length + 1)..], SigningKeys.PublicKeyFile],
            Directory.GetFiles(keys).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere only the owner may read and
        // write the private key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, SigningKeys.PrivateKeyFile)));
    }

    [Fact]
    public void EncipheringInPlaceLeavesAUsersTmpFileAndNoTemporary()
    {
        string users = _source + ".tmp";
        File.WriteAllText(users, UsersOwnText);
        // Source and target are the same path, so the content must be read before it is replaced;
        // the round trip has to return the same bytes.
        Assert.True(AESEncryptScript.EncryptFileToFile(_source, "key", _source));
        Assert.True(AESEncryptScript.DecryptFileToFile(_source, "key", _source));
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => (byte)i), File.ReadAllBytes(_source));
        Assert.Equal(UsersOwnText, File.ReadAllText(users));
        Assert.Equal(["source.bin", "source.bin.tmp"], Names());
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so names are sorted ordinally to compare with fixed
    /// lists.
    /// </summary>
    string[] Names() => Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
}
