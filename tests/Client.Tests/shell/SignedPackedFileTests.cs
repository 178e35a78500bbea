/*
 * Checks how CommonTools splits, verifies and opens a packed file laid out as payload, signature
 * and a four-byte little-endian signature length. The constructor packs three Lua scripts, signs
 * the bundle and writes the matching panel key resource, so each test starts from a valid file and
 * its bytes. Tests then change the bytes, the key resource or the key pieces and expect a false
 * answer. The openssl command gives a second verdict that does not depend on the client's own
 * code. Many tests also read the error log, because some refusals must be silent and others must
 * leave exactly one line.
 */
using System.Buffers.Binary;
using Client.Shell;
using Engine;
using Engine.Assets;

namespace Client.Tests.Shell;

public sealed class SignedPackedFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, and the constructor writes the key resource
    /// again, so a test may delete or overwrite that file.
    /// </summary>
    readonly ShellTestWorld _w = new();
    readonly string _signed;
    readonly byte[] _signedBytes;

    public SignedPackedFileTests()
    {
        string scripts = Path.Combine(_w.Root, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "ui"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(scripts, "UpdateCode.lua"), "function StartUpdate() end");
        File.WriteAllText(Path.Combine(scripts, "ui", "login.lua"), "return {}");
        string bundle = Path.Combine(_w.Root, "lua_core.bundle");
        _signed = Path.Combine(_w.Root, "lua_core.asset");
        // Packing has to come first because signing reads the bundle. No name is passed, yet the
        // bundle is later expected to be called lua_core, which is its file name without the
        // extension.
        ShellTestWorld.Tool("pack", scripts, bundle);
        ShellTestWorld.Tool("sign", bundle, _signed, "--private-key", ShellTestWorld.PrivateKeyPem);
        // Writes the public half of the same private key that signed the bundle. Without this
        // resource the path-based check has no key and answers false.
        ShellTestWorld.Tool("panel", Path.Combine(_w.Resources, "panel_public.txt"), "--key-pieces", ShellTestWorld.KeyPieces,
            "--private-key", ShellTestWorld.PrivateKeyPem);
        _signedBytes = File.ReadAllBytes(_signed);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AFileSignedByTheToolVerifiesWithThePanelKeyAndOpensFromTheSameBytes()
    {
        Assert.Equal(ShellTestWorld.PublicKeyXml(), CommonTools.GetPanelPublic());
        Assert.True(CommonTools.CheckPackedFileState(_signed));

        // The returned bytes are the whole file, signature and length included, so the bundle
        // loader has to open data that has extra bytes at its end.
        byte[]? bytes = CommonTools.ReadVerifiedPackedFile(_signed);
        Assert.Equal(_signedBytes, bytes);
        var bundle = AssetBundle.LoadFromMemory(bytes!)!;
        Assert.Equal("lua_core", bundle.Name);
        // Asset names lose the .lua extension but keep their subfolder with a forward slash.
        Assert.Equal(["Main", "UpdateCode", "ui/login"], bundle.GetAllAssetNames());
        Assert.Equal("function Main() end", bundle.LoadAsset<TextAsset>("Main")!.Text);

        var loaded = CommonTools.LoadVerifiedPackedBundle(_signed);
        Assert.NotNull(loaded);
        Assert.Empty(_w.Lines(LogType.Error));
        Assert.StartsWith("verified", ShellTestWorld.Tool("verify", _signed, "--public-key", ShellTestWorld.PublicKeyPem));
    }

    /// <summary>
    /// These names are matched by the switch in the test below, where any name it doesn't know
    /// falls through to the length byte.
    /// </summary>
    public static TheoryData<string> Tamperings => ["payload byte", "signature byte", "length byte"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void AFlippedByteIsRejectedAsOpensslRejectsIt(string where)
    {
        byte[] bytes = (byte[])_signedBytes.Clone();
        // The last four bytes give the signature length s, so the signature runs from n - 4 - s up
        // to n - 4. With n = 1000 and s = 256 it covers 740 to 995, and the offset chosen below is
        // 996 - 128 = 868, its middle.
        int s = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        int at = where switch
        {
            "payload byte" => 40,
            "signature byte" => bytes.Length - 4 - s / 2,
            _ => bytes.Length - 4,
        };
        // Flipping the lowest bit of the length moves s by only one, for example from 256 to 257.
        // The file may then still split, but at the wrong place.
        bytes[at] ^= 0x01;
        string path = Path.Combine(_w.Root, "tampered.asset");
        File.WriteAllBytes(path, bytes);

        Assert.False(CommonTools.CheckPackedFileState(path));
        Assert.False(CommonTools.CheckPackedBytesState(bytes, ShellTestWorld.PublicKeyXml()));
        Assert.StartsWith("NOT verified", ShellTestWorld.Tool(1, "verify", path, "--public-key", ShellTestWorld.PublicKeyPem));
        // A refused split is already a rejection, so openssl is asked only when there are two
        // parts to judge.
        if (CommonTools.TrySplitPackedBytes(bytes, out var payload, out var signature))
            Assert.False(OpensslVerifies(payload!, signature!));
        // A signature that doesn't match is an ordinary false answer and must not be logged as an
        // error.
        Assert.Empty(_w.Lines(LogType.Error));
    }

    [Fact]
    public void TheKeyCheckAgreesWithOpensslOnTheToolsFileAndAcceptsOpensslSignatures()
    {
        Assert.True(CommonTools.TrySplitPackedBytes(_signedBytes, out var payload, out var signature));
        Assert.True(OpensslVerifies(payload!, signature!));

        string payloadPath = Path.Combine(_w.Root, "payload.bin");
        File.WriteAllBytes(payloadPath, "any payload"u8.ToArray());
        // The reverse direction: openssl signs and the client verifies. For an RSA key this
        // command uses PKCS#1 v1.5 padding by default, so the client has to use that padding with
        // SHA-256.
        var (exit, opensslSignature) = ShellTestWorld.Run("openssl", ["dgst", "-sha256", "-sign", ShellTestWorld.PrivateKeyPem, payloadPath]);
        Assert.Equal(0, exit);
        Assert.True(CommonTools.CheckBytesState("any payload"u8.ToArray(), opensslSignature, ShellTestWorld.PublicKeyXml()));
        Assert.False(CommonTools.CheckBytesState("any payload!"u8.ToArray(), opensslSignature, ShellTestWorld.PublicKeyXml()));
    }

    /// <summary>
    /// Each row breaks the length rule 0 &lt; s &lt;= n - 4 or is too short to hold a length. In
    /// the fifth row n = 8 and s = 5, but only 4 bytes precede the length. In the last row n - 4 -
    /// s would overflow an int, so a negative s must be refused before such arithmetic.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "3-byte file", new byte[] { 1, 2, 3 } },
        { "4 bytes holding 0", new byte[] { 0, 0, 0, 0 } },
        { "s = 0", new byte[] { 9, 9, 9, 9, 0, 0, 0, 0 } },
        { "s negative", new byte[] { 9, 9, 9, 9, 0xFF, 0xFF, 0xFF, 0xFF } },
        { "s > n - 4", new byte[] { 9, 9, 9, 9, 5, 0, 0, 0 } },
        { "s = int.MinValue", new byte[] { 9, 9, 0, 0, 0, 0x80 } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesAreRejectedWithoutALogLine(string what, byte[] bytes)
    {
        string path = Path.Combine(_w.Root, "malformed.asset");
        File.WriteAllBytes(path, bytes);
        Assert.False(CommonTools.CheckPackedFileState(path), what);
        // A refused split hands back null for both parts, so a caller never gets one without the
        // other.
        Assert.False(CommonTools.TrySplitPackedBytes(bytes, out var payload, out var signature));
        Assert.Null(payload);
        Assert.Null(signature);
        Assert.Empty(_w.Lines(LogType.Error));
    }

    [Fact]
    public void ASignatureFillingTheFileChecksAnEmptyPayload()
    {
        using var key = ShellTestWorld.LoadKey();
        // With an empty payload s equals n - 4, the largest length that is accepted. This is the
        // valid neighbour of the "s > n - 4" row above.
        byte[] packed = Game.BundleTool.PackedFileSigner.Sign([], key);
        Assert.True(CommonTools.TrySplitPackedBytes(packed, out var payload, out _));
        Assert.Empty(payload!);
        Assert.True(CommonTools.CheckPackedBytesState(packed, ShellTestWorld.PublicKeyXml()));
    }

    [Fact]
    public void FailuresAnswerFalseWithTheirLogLine()
    {
        string missing = Path.Combine(_w.Root, "missing.asset");
        Assert.False(CommonTools.CheckPackedFileState(missing));
        // The log is cleared between steps because Assert.Single counts every error line since the
        // last clear.
        Assert.StartsWith("CheckPackedFileState_Error:" + missing + "\n", Assert.Single(_w.Lines(LogType.Error)));
        _w.ClearLog();

        // This key has a modulus but no exponent, so it can't be imported. The failure has to come
        // back as false with a log line, not as an exception.
        Assert.False(CommonTools.CheckPackedBytesState(_signedBytes, "<RSAKeyValue><Modulus>AAAA</Modulus></RSAKeyValue>"));
        Assert.StartsWith("CheckBytesState_Error:\n", Assert.Single(_w.Lines(LogType.Error)));
        _w.ClearLog();

        Assert.False(CommonTools.CheckPackedBytesState(_signedBytes, ""));
        Assert.False(CommonTools.CheckPackedBytesState(null, ShellTestWorld.PublicKeyXml()));
        Assert.Empty(_w.Lines(LogType.Error));

        File.Delete(Path.Combine(_w.Resources, "panel_public.txt"));
        Assert.False(CommonTools.CheckPackedFileState(_signed));
        Assert.Equal("PluginsTool resource not found: panel_public", Assert.Single(_w.Lines(LogType.Error)));
        _w.ClearLog();

        // 48 bytes become 64 Base64 characters, which is the count the log line reports in place
        // of the text itself.
        File.WriteAllText(Path.Combine(_w.Resources, "panel_public.txt"), Convert.ToBase64String(new byte[48]));
        Assert.False(CommonTools.CheckPackedFileState(_signed));
        string decrypt = Assert.Single(_w.Lines(LogType.Error));
        Assert.StartsWith("Decrypt:(64 characters)\n", decrypt);
        // The decryption key must not leak into the log when decryption fails.
        Assert.DoesNotContain(ShellTestWorld.KeyText, decrypt);
    }

    /// <summary>
    /// The first number doesn't fit an int, so the range message must also cover numbers too large
    /// to parse. Hexadecimal 1ff is 511, above the byte limit of 255, and c3 lies above the ASCII
    /// limit of 7f.
    /// </summary>
    [Theory]
    [InlineData("r99999999999:41", "not 0 to 7")]
    [InlineData("r-1:41", "not 0 to 7")]
    [InlineData("r8:41", "not 0 to 7")]
    [InlineData("x1ff:41", "not a hexadecimal byte")]
    [InlineData("x7fffffff:41", "not a hexadecimal byte")]
    [InlineData("x00:c3a9", "is not ASCII")]
    public void KeyPiecesWithNumbersOutOfRangeFailTheCheckWithOneLine(string firstPiece, string reason)
    {
        string good = ShellTestWorld.KeyPieces;
        // Only the text before the first semicolon is replaced, so the fault is in piece 0 and the
        // remaining pieces stay valid.
        AppContext.SetData(ShellBuildSettings.PanelKeyPiecesName, firstPiece + good[good.IndexOf(';')..]);
        // AppContext data belongs to the whole process, so the good pieces must be restored even
        // when an assertion fails, or later tests would read the broken ones.
        try
        {
            Assert.False(CommonTools.CheckPackedFileState(_signed));
            string line = Assert.Single(_w.Lines(LogType.Error));
            Assert.StartsWith("GetPanelPublic: key piece 0 ", line);
            Assert.Contains(reason, line);
        }
        finally { AppContext.SetData(ShellBuildSettings.PanelKeyPiecesName, good); }
        // Passing again right after the restore shows that a failed key is not remembered.
        Assert.True(CommonTools.CheckPackedFileState(_signed));
    }

    [Fact]
    public void SeparateSignatureFilesVerifyToo()
    {
        Assert.True(CommonTools.TrySplitPackedBytes(_signedBytes, out var payload, out var signature));
        string p = Path.Combine(_w.Root, "p.bin"), s = Path.Combine(_w.Root, "s.bin");
        File.WriteAllBytes(p, payload!);
        File.WriteAllBytes(s, signature!);
        Assert.True(CommonTools.CheckFileState(p, s, ShellTestWorld.PublicKeyXml()));
        Assert.False(CommonTools.CheckFileState(p, Path.Combine(_w.Root, "none"), ShellTestWorld.PublicKeyXml()));
        // The signature file is the missing one, yet the log line names the payload path.
        Assert.StartsWith("CheckFileState_Error:" + p + "\n", Assert.Single(_w.Lines(LogType.Error)));
    }

    /// <summary>
    /// Writes both parts to files because openssl takes paths, and reads the verdict from the exit
    /// code. The file names are fixed, so each call overwrites the previous pair.
    /// </summary>
    bool OpensslVerifies(byte[] payload, byte[] signature)
    {
        string p = Path.Combine(_w.Root, "ossl-payload.bin"), s = Path.Combine(_w.Root, "ossl-sig.bin");
        File.WriteAllBytes(p, payload);
        File.WriteAllBytes(s, signature);
        var (exit, _) = ShellTestWorld.Run("openssl", ["dgst", "-sha256", "-verify", ShellTestWorld.PublicKeyPem, "-signature", s, p]);
        return exit == 0;
    }
}
