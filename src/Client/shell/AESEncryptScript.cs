/*
 * Enciphers and deciphers texts and files with AES, and deciphers DES text. The AES text and file
 * methods get their cipher from CreateRijndael; texts then go through Transform in one call, while
 * Pump streams files into memory or an output file. Each call makes and disposes its own cipher,
 * so calls share no state. These methods catch exceptions, log them and return null or false,
 * whereas the Base64 file helpers and PlatformDecryptStr let theirs reach the caller. Data must be
 * deciphered with the key and isCBC value it was enciphered with.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Lua;

namespace Client.Shell;

/// <summary>
/// Symmetric cipher helpers: AES-256-ECB with a key text brought to 32 characters, AES-CBC with a
/// fixed initialisation vector, and DES text deciphering. Failures are logged with lengths and paths
/// only (never the text or the key) and give null or false.
/// </summary>
[ScriptFacing]
public class AESEncryptScript
{
    /// <summary>Completes an ECB key text that is not 32 characters long.</summary>
    [ScriptIgnore]
    public const string KeyFiller = "73920584619164820573918264057392";

    /// <summary>Initialisation vector of the CBC configuration.</summary>
    [ScriptIgnore]
    public const string CbcIv = "5829317460285193";

    /// <summary>
    /// Only the size of each read: CryptoStream carries partial cipher blocks over between writes,
    /// so changing it does not change the output.
    /// </summary>
    const int FileBlockSize = 2048;

    // ---- texts ----

    public static string? EncryptStrToStr(string toEncrypt, string key, bool isCBC = false)
    {
        try
        {
            // Created inside the try, so a null key or one of an unusable length is also logged
            // and gives null.
            using var aes = CreateRijndael(key, isCBC);
            byte[] plain = Encoding.UTF8.GetBytes(toEncrypt);
            // Padding always adds 1 to 16 bytes: 5 ASCII characters become 16 cipher bytes and 24
            // Base64 characters, while 16 become 32 bytes and 44 characters.
            return Convert.ToBase64String(Transform(aes.CreateEncryptor(), plain));
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Encrypt:{0}\n{1}", Describe(toEncrypt), e));
            return null;
        }
    }

    public static string? DecryptStrToStr(string toDecrypt, string key, bool isCBC = false)
    {
        try
        {
            using var aes = CreateRijndael(key, isCBC);
            byte[] cipher = Convert.FromBase64String(toDecrypt);
            // A wrong key usually fails the padding check here and so ends in the catch, as
            // malformed Base64 does one line earlier.
            return Encoding.UTF8.GetString(Transform(aes.CreateDecryptor(), cipher));
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Decrypt:{0}\n{1}", Describe(toDecrypt), e));
            return null;
        }
    }

    // ---- files ----

    [return: ScriptByteArray]
    public static byte[]? EncryptFileToByte(string inputPath, string key, bool isCBC = false) =>
        FileToBytes(inputPath, key, isCBC, encrypt: true, "EncryptFileToByte:");

    [return: ScriptByteArray]
    public static byte[]? DecryptFileToByte(string inputPath, string key, bool isCBC = false) =>
        FileToBytes(inputPath, key, isCBC, encrypt: false, "DecryptFileToByte:");

    public static string? EncryptFileToStr(string inputPath, string key) =>
        EncryptFileToByte(inputPath, key, false) is { } bytes ? Convert.ToBase64String(bytes) : null;

    /// <summary>
    /// Expects raw cipher bytes in the file, as EncryptFileToFile writes them, not the Base64 text
    /// that EncryptFileToStr returns. It uses the ECB configuration only.
    /// </summary>
    public static string? DecryptFileToStr(string inputPath, string key) =>
        DecryptFileToByte(inputPath, key, false) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public static bool EncryptFileToFile(string inputPath, string key, string outputPath, bool isCBC = false) =>
        FileToFile(inputPath, key, outputPath, isCBC, encrypt: true, "EncryptFileToFile:");

    public static bool DecryptFileToFile(string inputPath, string key, string outputPath, bool isCBC = false) =>
        FileToFile(inputPath, key, outputPath, isCBC, encrypt: false, "DecryptFileToFile:");

    // ---- Base64 files and DES ----

    public static void WritePngToBase64(string inputPath, string outputPath) =>
        File.WriteAllText(outputPath, Convert.ToBase64String(CommonTools.ReadAllBytes(inputPath)));

    [return: ScriptByteArray]
    public static byte[] ReadPngFromBase64(string inputPath) => Convert.FromBase64String(CommonTools.ReadAllText(inputPath));

    /// <summary>DES-CBC deciphering of Base64 text; the 8-character key is also the initialisation vector.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The platform layer hands over texts enciphered this way; the format is not ours to choose.")]
    public static string? PlatformDecryptStr(string? str, string? key)
    {
        // Missing text or key gives null; every later failure, such as malformed Base64 or bad
        // padding, is thrown to the caller.
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(key)) return null;
        // ASCII encoding would turn other characters into question marks, so different keys could
        // silently become the same bytes.
        if (!Ascii.IsValid(key)) throw new ArgumentException("the DES key text must be ASCII", nameof(key));
        byte[] keyBytes = Encoding.ASCII.GetBytes(key);
        using var des = DES.Create();
        // The setter throws unless the key is exactly 8 bytes long, which is also the block size
        // the initialisation vector needs.
        des.Key = keyBytes;
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(str), keyBytes, PaddingMode.PKCS7));
    }

    // ---- helpers ----

    /// <summary>Creates the folder that holds <paramref name="localPath"/> when it is missing.</summary>
    [ScriptIgnore]
    public static void CreateDir(string localPath)
    {
        string? dir = Path.GetDirectoryName(localPath);
        // A bare file name has an empty folder part and a root path a null one; neither leaves a
        // folder to create.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>An AES cipher in the ECB configuration (key completed to 32 characters) or the CBC one (key as given).</summary>
    [ScriptIgnore]
    public static Aes CreateRijndael(string key, bool isCBC)
    {
        // The caller owns the returned cipher and must dispose it.
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Padding = PaddingMode.PKCS7;
            if (isCBC)
            {
                aes.Mode = CipherMode.CBC;
                // The key is not completed here: its UTF-8 form must be 16, 24 or 32 bytes long,
                // or the setter throws.
                aes.Key = Encoding.UTF8.GetBytes(key);
                aes.IV = Encoding.UTF8.GetBytes(CbcIv);
            }
            else
            {
                aes.Mode = CipherMode.ECB;
                // FitEcbKey counts characters, but the setter counts bytes, so a 32-character key
                // with a non-ASCII character in it exceeds 32 bytes and throws.
                aes.Key = Encoding.UTF8.GetBytes(FitEcbKey(key));
            }
            return aes;
        }
        catch
        {
            // On failure the caller never receives the cipher, so it has to be disposed here.
            aes.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A 3-character key is followed by the first 29 characters of the filler; a 40-character key
    /// keeps its first 32.
    /// </summary>
    internal static string FitEcbKey(string key) => key.Length == 32 ? key : (key + KeyFiller)[..32];

    static byte[] Transform(ICryptoTransform transform, byte[] input)
    {
        // Takes the whole input as the final block, which applies or removes the padding, and
        // disposes the transform the caller created.
        using (transform) return transform.TransformFinalBlock(input, 0, input.Length);
    }

    static byte[]? FileToBytes(string inputPath, string key, bool isCBC, bool encrypt, string operation)
    {
        try
        {
            using var aes = CreateRijndael(key, isCBC);
            using var output = new MemoryStream();
            Pump(inputPath, aes, encrypt, output);
            // Complete only because Pump has flushed the final block by now, and readable because
            // it leaves the stream open.
            return output.ToArray();
        }
        catch (Exception e)
        {
            Log.Error(operation + inputPath + "\n" + e);
            return null;
        }
    }

    static bool FileToFile(string inputPath, string key, string outputPath, bool isCBC, bool encrypt, string operation)
    {
        try
        {
            CreateDir(outputPath);
            using var aes = CreateRijndael(key, isCBC);
            // When both paths resolve to the same file, Pump still reads the input while output is
            // being written, so the writer gets a separate temporary path; otherwise it gets null.
            // The comparison is case-sensitive.
            string? sameFileTemp = Path.GetFullPath(inputPath) == Path.GetFullPath(outputPath) ? outputPath + ".tempEncrypt" : null;
            SafeFileWriter.Write(outputPath, target => Pump(inputPath, aes, encrypt, target), sameFileTemp);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(operation + inputPath + "\n" + outputPath + "\n" + e);
            return false;
        }
    }

    /// <summary>Streams the input file through the cipher into <paramref name="target"/>.</summary>
    static void Pump(string inputPath, Aes aes, bool encrypt, Stream target)
    {
        using var transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
        // The target belongs to the caller, so disposing the crypto stream must not close it.
        using var crypto = new CryptoStream(target, transform, CryptoStreamMode.Write, leaveOpen: true);
        // Package files arrive as one byte array; other files are read in blocks, so their size
        // does not determine the memory used for reading.
        if (CommonTools.IsPackagePath(inputPath))
        {
            crypto.Write(CommonTools.ReadAndroidFile(inputPath));
        }
        else
        {
            using var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileBlockSize);
            byte[] block = new byte[FileBlockSize];
            int n;
            while ((n = input.Read(block, 0, block.Length)) > 0) crypto.Write(block, 0, n);
        }
        // Enciphering writes the padded last block here; deciphering checks and strips the
        // padding, so a wrong key usually throws only now, after earlier blocks have reached the
        // target.
        crypto.FlushFinalBlock();
    }

    /// <summary>
    /// Gives the log a length in place of the content, and accepts null because the catch blocks
    /// may pass it.
    /// </summary>
    static string Describe(string? text) => text is null ? "(null)" : $"({text.Length} characters)";
}
