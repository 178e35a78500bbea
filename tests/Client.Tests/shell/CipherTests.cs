/*
 * Checks the client's text and file ciphers against the openssl command, so an error made alike in
 * enciphering and deciphering cannot hide behind a round trip. Openssl() produces the expected
 * bytes and Hex() turns keys and initialisation vectors into the form its options take; the tests
 * then compare those bytes with the result of AESEncryptScript, or hand them to it to decipher.
 * Other tests cover failure: what is returned, what is logged, and that files stay whole. The
 * openssl program has to be installed, and the world supplies both the scratch folder and the
 * captured log.
 */
using System.Text;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class CipherTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    static string Hex(string text) => Convert.ToHexStringLower(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Pipes the input through "openssl enc" and returns the raw output bytes. The exit code is
    /// checked first, so a missing cipher or a bad option fails here and not as a puzzling mismatch
    /// later.
    /// </summary>
    static byte[] Openssl(byte[] input, params string[] args)
    {
        var (exit, output) = ShellTestWorld.Run("openssl", ["enc", .. args], input);
        Assert.Equal(0, exit);
        return output;
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdef-and-more", "0123456789abcdef0123456789abcdef")]
    [InlineData("short", "short739205846191648205739182640")]
    [InlineData("", "73920584619164820573918264057392")]
    public void EcbKeysAreBroughtTo32CharactersAndMatchOpenssl(string key, string effectiveKey)
    {
        // A long key is cut to its first 32 characters and a short one is filled up from a fixed
        // text: "short" has 5 characters and receives 27 more. Changing the filler would make data
        // enciphered under short keys unreadable.
        Assert.Equal(effectiveKey, AESEncryptScript.FitEcbKey(key));
        // The two Chinese characters take three bytes each in UTF-8, so the text is 24 bytes long
        // and a different encoding would not match openssl.
        const string Plain = "print('hello') -- 你好";
        string mine = AESEncryptScript.EncryptStrToStr(Plain, key)!;
        byte[] theirs = Openssl(Encoding.UTF8.GetBytes(Plain), "-aes-256-ecb", "-K", Hex(effectiveKey));
        Assert.Equal(Convert.ToBase64String(theirs), mine);
        Assert.Equal(Plain, AESEncryptScript.DecryptStrToStr(mine, key));
    }

    [Theory]
    [InlineData("0123456789abcdef", "-aes-128-cbc")]
    [InlineData("0123456789abcdef01234567", "-aes-192-cbc")]
    [InlineData("0123456789abcdef0123456789abcdef", "-aes-256-cbc")]
    public void CbcUsesTheKeyAsItIsWithTheFixedIvAndMatchesOpenssl(string key, string cipher)
    {
        const string Plain = "some settings text that spans several blocks of sixteen bytes";
        // The key's length picks the AES variant: 16, 24 or 32 characters give 128, 192 or 256
        // bits, with no cutting or filling as in ECB mode. Because the vector is fixed, equal text
        // and key give equal output, which makes the comparison possible.
        string mine = AESEncryptScript.EncryptStrToStr(Plain, key, isCBC: true)!;
        byte[] theirs = Openssl(Encoding.UTF8.GetBytes(Plain), cipher, "-K", Hex(key), "-iv", Hex(AESEncryptScript.CbcIv));
        Assert.Equal(Convert.ToBase64String(theirs), mine);
        Assert.Equal(Plain, AESEncryptScript.DecryptStrToStr(mine, key, isCBC: true));
    }

    [Fact]
    public void DesTextDecipheringMatchesOpenssl()
    {
        const string Key = "k3y-8chr";
        const string Plain = "channel=dev;server=1";
        // OpenSSL 3 keeps single DES in its legacy provider, and naming one provider stops the
        // default from loading by itself, so both are named. The key doubles as the initialisation
        // vector.
        byte[] theirs = Openssl(Encoding.UTF8.GetBytes(Plain), "-des-cbc", "-provider", "legacy", "-provider", "default", "-K", Hex(Key), "-iv", Hex(Key));
        Assert.Equal(Plain, AESEncryptScript.PlatformDecryptStr(Convert.ToBase64String(theirs), Key));
        Assert.Null(AESEncryptScript.PlatformDecryptStr(Convert.ToBase64String(theirs), ""));
        Assert.Null(AESEncryptScript.PlatformDecryptStr("", Key));
        // DES takes exactly eight key bytes. Seven characters raise an exception here, where the
        // AES text methods log their failure and return null.
        Assert.ThrowsAny<Exception>(() => AESEncryptScript.PlatformDecryptStr(Convert.ToBase64String(theirs), "7chars!"));
    }

    [Fact]
    public void ADesKeyThatIsNotAsciiIsRefusedRatherThanReplaced()
    {
        const string Plain = "channel=dev;server=1";
        // An ASCII encoder that replaces "é" by "?" would decipher this under a key nobody gave.
        byte[] underReplacement = Openssl(Encoding.UTF8.GetBytes(Plain), "-des-cbc", "-provider", "legacy", "-provider", "default", "-K", Hex("k3y-8ch?"), "-iv", Hex("k3y-8ch?"));
        string cipher = Convert.ToBase64String(underReplacement);
        // Shows first that the ciphertext opens under the "?" key, so the refusal below can come
        // from nothing but the non-ASCII character.
        Assert.Equal(Plain, AESEncryptScript.PlatformDecryptStr(cipher, "k3y-8ch?"));
        var refused = Assert.Throws<ArgumentException>(() => AESEncryptScript.PlatformDecryptStr(cipher, "k3y-8ché"));
        Assert.Contains("ASCII", refused.Message);
    }

    [Fact]
    public void TheEmptyTextGivesOneBlock() =>
        Assert.Equal(24, AESEncryptScript.EncryptStrToStr("", "k")!.Length);

    [Fact]
    public void FileTransformsMatchOpensslAndReplaceTheTargetWholly()
    {
        byte[] data = new byte[5000];
        // The fixed seed makes the data the same on each run. 5000 is not a multiple of 16, so the
        // last block is a partial one and the output grows to 5008 bytes.
        new Random(7).NextBytes(data);
        string input = Path.Combine(_w.Root, "bundle.bin");
        File.WriteAllBytes(input, data);
        byte[] expected = Openssl(data, "-aes-256-ecb", "-K", Hex(AESEncryptScript.FitEcbKey("bundle")));

        Assert.Equal(expected, AESEncryptScript.EncryptFileToByte(input, "bundle"));
        Assert.Equal(Convert.ToBase64String(expected), AESEncryptScript.EncryptFileToStr(input, "bundle"));

        string output = Path.Combine(_w.Root, "out", "bundle.enc");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // The old target is longer than the 5008 bytes to come, so a write that failed to truncate
        // it would leave a tail of zeros.
        File.WriteAllBytes(output, new byte[20000]);
        Assert.True(AESEncryptScript.EncryptFileToFile(input, "bundle", output));
        Assert.Equal(expected, File.ReadAllBytes(output));
        Assert.Equal(data, AESEncryptScript.DecryptFileToByte(output, "bundle"));

        string inPlace = Path.Combine(_w.Root, "inplace.bin");
        File.WriteAllBytes(inPlace, data);
        Assert.True(AESEncryptScript.EncryptFileToFile(inPlace, "bundle", inPlace));
        Assert.Equal(expected, File.ReadAllBytes(inPlace));
        Assert.True(AESEncryptScript.DecryptFileToFile(inPlace, "bundle", inPlace));
        Assert.Equal(data, File.ReadAllBytes(inPlace));
        // The transforms work through a temporary file with this ending; none may remain, neither
        // beside the output nor after the in-place runs.
        Assert.Empty(Directory.GetFiles(_w.Root, "*.tempEncrypt", SearchOption.AllDirectories));
        Assert.Empty(_w.Lines(LogType.Error));
    }

    [Fact]
    public void AFailedInPlaceDecipheringLeavesTheFileAsItWas()
    {
        string path = Path.Combine(_w.Root, "plain.txt");
        // These 21 bytes are not a whole number of 16-byte blocks, so deciphering is bound to fail
        // under any key.
        File.WriteAllText(path, "not enciphered at all");
        Assert.False(AESEncryptScript.DecryptFileToFile(path, "bundle", path));
        Assert.Equal("not enciphered at all", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_w.Root, "*.tempEncrypt"));
        Assert.StartsWith("DecryptFileToFile:" + path + "\n" + path + "\n", Assert.Single(_w.Lines(LogType.Error)));
    }

    [Fact]
    public void FailuresLogLengthsButNeverTheTextOrTheKey()
    {
        const string SecretKey = "secret-key-0123456789";
        string cipher = AESEncryptScript.EncryptStrToStr("hidden plaintext", SecretKey)!;
        // ECB output depends on nothing but text and key, so this wrong key fails in the same way
        // on each run.
        Assert.Null(AESEncryptScript.DecryptStrToStr(cipher, "wrong-key"));
        Assert.Null(AESEncryptScript.DecryptStrToStr("%%% not base64", SecretKey));
        // Eleven characters are no valid AES key length, and CBC mode does not fill keys up.
        Assert.Null(AESEncryptScript.EncryptStrToStr("hidden plaintext", "bad-cbc-key", isCBC: true));
        Assert.Null(AESEncryptScript.EncryptStrToStr("hidden plaintext", "ключ", isCBC: false));
        Assert.Null(AESEncryptScript.DecryptFileToByte(Path.Combine(_w.Root, "missing"), SecretKey));
        Assert.False(AESEncryptScript.EncryptFileToFile(Path.Combine(_w.Root, "missing"), SecretKey, Path.Combine(_w.Root, "o")));

        var errors = _w.Lines(LogType.Error);
        // One line per failed call, in call order. The entry at index 3, from the Cyrillic key,
        // has no prefix check but still goes through the loop below.
        Assert.Equal(6, errors.Count);
        Assert.StartsWith("Decrypt:(" + cipher.Length + " characters)\n", errors[0]);
        Assert.StartsWith("Decrypt:(14 characters)\n", errors[1]);
        Assert.StartsWith("Encrypt:(16 characters)\n", errors[2]);
        Assert.StartsWith("DecryptFileToByte:" + Path.Combine(_w.Root, "missing") + "\n", errors[4]);
        Assert.StartsWith("EncryptFileToFile:" + Path.Combine(_w.Root, "missing") + "\n" + Path.Combine(_w.Root, "o") + "\n", errors[5]);
        foreach (var e in errors)
        {
            Assert.DoesNotContain("hidden", e);
            Assert.DoesNotContain(SecretKey, e);
            Assert.DoesNotContain("wrong-key", e);
            Assert.DoesNotContain("bad-cbc-key", e);
        }
    }

    [Fact]
    public void Base64FilesRoundTrip()
    {
        string input = Path.Combine(_w.Root, "logo.png"), output = Path.Combine(_w.Root, "logo.b64");
        File.WriteAllBytes(input, [137, 80, 78, 71, 0, 255]);
        AESEncryptScript.WritePngToBase64(input, output);
        // Six bytes make exactly eight Base64 characters, so there is no "=" padding, and the file
        // ends without a line break.
        Assert.Equal("iVBORwD/", File.ReadAllText(output));
        Assert.Equal(File.ReadAllBytes(input), AESEncryptScript.ReadPngFromBase64(output));
        Assert.Throws<FileNotFoundException>(() => AESEncryptScript.ReadPngFromBase64(Path.Combine(_w.Root, "none")));
    }
}
