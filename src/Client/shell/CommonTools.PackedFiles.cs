using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;

namespace Client.Shell;

// Signed packed file: payload, then an RSA (PKCS#1 v1.5, SHA-256) signature of s bytes over it,
// then s as a little-endian signed 32-bit integer in the last four bytes.
public static partial class CommonTools
{
    public const string PanelPublicResource = "panel_public";

    static (string Tables, string Text)? s_panelKey;

    // ---- checks ----

    public static bool CheckPackedFileState(string path) => CheckPackedFileState(path, GetPanelPublic());

    public static bool CheckPackedFileState(string path, string? publicKeyXml) => ReadVerifiedPackedFile(path, publicKeyXml) is not null;

    /// <summary>
    /// Reads a signed packed file once and returns its bytes when the signature verifies, else null.
    /// Open the bundle from the returned buffer so that what was checked is what gets loaded.
    /// </summary>
    public static byte[]? ReadVerifiedPackedFile(string path) => ReadVerifiedPackedFile(path, GetPanelPublic());

    public static byte[]? ReadVerifiedPackedFile(string path, string? publicKeyXml)
    {
        byte[] bytes;
        try { bytes = ReadAllBytes(path); }
        catch (Exception e)
        {
            Log.Error("CheckPackedFileState_Error:" + path + "\n" + e);
            return null;
        }
        return CheckPackedBytesState(bytes, publicKeyXml) ? bytes : null;
    }

    /// <summary>Verifies a signed packed file and opens its payload as a bundle from the same bytes; null when either fails.</summary>
    public static AssetBundle? LoadVerifiedPackedBundle(string path) =>
        ReadVerifiedPackedFile(path) is { } bytes ? AssetBundle.LoadFromMemory(bytes) : null;

    public static bool CheckPackedBytesState(byte[]? bytes) => CheckPackedBytesState(bytes, GetPanelPublic());

    public static bool CheckPackedBytesState(byte[]? bytes, string? publicKeyXml)
    {
        if (bytes is null || string.IsNullOrEmpty(publicKeyXml)) return false;
        if (!TrySplit(bytes, out var payload, out var signature)) return false;
        return VerifySignature(payload, signature, publicKeyXml);
    }

    /// <summary>Splits a signed packed file into payload and signature; false when it is not well formed.</summary>
    public static bool TrySplitPackedBytes(byte[]? bytes, out byte[]? payload, out byte[]? signature)
    {
        payload = null;
        signature = null;
        if (bytes is null || !TrySplit(bytes, out var p, out var s)) return false;
        payload = p.ToArray();
        signature = s.ToArray();
        return true;
    }

    public static bool CheckBytesState(byte[]? payload, byte[]? signature, string? publicKeyXml)
    {
        if (payload is null || signature is null || string.IsNullOrEmpty(publicKeyXml)) return false;
        return VerifySignature(payload, signature, publicKeyXml);
    }

    /// <summary>The same check with payload and signature in two files.</summary>
    public static bool CheckFileState(string filePath, string signatureFilePath, string? publicKeyXml)
    {
        try
        {
            return CheckBytesState(ReadAllBytes(filePath), ReadAllBytes(signatureFilePath), publicKeyXml);
        }
        catch (Exception e)
        {
            Log.Error("CheckFileState_Error:" + filePath + "\n" + e);
            return false;
        }
    }

    static bool TrySplit(byte[] bytes, out ReadOnlySpan<byte> payload, out ReadOnlySpan<byte> signature)
    {
        payload = default;
        signature = default;
        int n = bytes.Length;
        if (n < 4) return false;
        int s = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(n - 4));
        if (s < 1 || s > n - 4) return false;
        payload = bytes.AsSpan(0, n - 4 - s);
        signature = bytes.AsSpan(n - 4 - s, s);
        return true;
    }

    static bool VerifySignature(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> signature, string publicKeyXml)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(publicKeyXml);
            return rsa.VerifyData(payload, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e)
        {
            Log.Error("CheckBytesState_Error:\n" + e);
            return false;
        }
    }

    // ---- the public key ----

    /// <summary>The public key (XML key-value form) deciphered from the built-in resource "panel_public"; "" or null when unavailable.</summary>
    public static string? GetPanelPublic()
    {
        var resource = BuiltinResources.LoadText(PanelPublicResource);
        if (resource is null)
        {
            Log.Error("PluginsTool resource not found: panel_public");
            return "";
        }
        string? key = PanelKeyText;
        if (key is null) return "";
        return AESEncryptScript.DecryptStrToStr(resource.Text.Trim(), key, false);
    }

    /// <summary>
    /// The key text of "panel_public", assembled once from the four stored pieces and kept; it is
    /// assembled again only when the build setting that holds the pieces changes.
    /// </summary>
    internal static string? PanelKeyText
    {
        get
        {
            string tables = ShellBuildSettings.PanelKeyPieces;
            if (s_panelKey is { } kept && kept.Tables == tables) return kept.Text;
            try
            {
                string text = PanelKeyTables.Join(PluginsTool.GetCodePartA(), PluginsTool.GetResourcePartB(), PluginsTool.GetPlatformPartC(), GetBuildPartD());
                s_panelKey = (tables, text);
                return text;
            }
            catch (FormatException e)
            {
                Log.Error("GetPanelPublic: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>The fourth, 8-byte piece of the key text.</summary>
    static byte[] GetBuildPartD() => PanelKeyTables.Restore(3);
}
