using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Client.Shell;

/// <summary>
/// Shared helpers of the start-up shell: hashes, signed packed files, package-aware file reads,
/// gzip, unique ids and small switches.
/// </summary>
public static partial class CommonTools
{
    /// <summary>Dropped by the soft game restart; nothing fills it.</summary>
    public static Dictionary<string, string>? actionDics { get; set; }

    /// <summary>The running world's platform facade: the desktop <see cref="PlatformSdkManager"/> once <see cref="InitSdkManager"/> ran, unless another was installed first.</summary>
    public static IShellPlatform? Platform
    {
        get => ClientContext.Current.Platform;
        set => ClientContext.Current.Platform = value;
    }

    // ---- hashes ----

    public static string GetMd5(string text) => GetMd5(Encoding.UTF8.GetBytes(text));

    [SuppressMessage("Security", "CA5351", Justification = "Resource stamps and the scripts' file records name contents by MD5, a fixed format; the core bundle's trust rests on its RSA signature.")]
    public static string GetMd5(byte[] bytes) => TransformHashByte(MD5.HashData(bytes));

    /// <summary>MD5 of a file read from the file system; "" (and one error line) on failure.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "Resource stamps and the scripts' file records name contents by MD5, a fixed format; the core bundle's trust rests on its RSA signature.")]
    public static string GetFileMd5(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return TransformHashByte(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            Log.Error("GetFileMd5_Eroor:" + filePath + "\n" + e);
            return "";
        }
    }

    /// <summary>The bytes as lowercase hexadecimal, two digits per byte; safe on any thread.</summary>
    public static string TransformHashByte(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>A fresh 32-digit hash text drawn from the time, a cryptographic generator and a new GUID.</summary>
    public static string GetUniqueMd5Str()
    {
        var now = DateTime.Now;
        string text = string.Format("--Time:{0};Random:{1},{2},{3},{4}\n", now, now.Ticks,
            NextRandom(), NextRandom(), NextRandom()) + Guid.NewGuid().ToString();
        return GetMd5(text);
    }

    static int NextRandom() => RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    // ---- switches and facade calls ----

    /// <summary>Creates the platform facade when there is none yet.</summary>
    public static void InitSdkManager() => Platform ??= PlatformSdkManager.PFSM_GetInstance();

    public static void RestartApp() => RequirePlatform("RestartApp")?.PFSM_RestartApp();

    public static void CopyTextToClipboard(string str) => RequirePlatform("CopyTextToClipboard")?.PFSM_CopyTextToClipboard(str);

    /// <summary>Drops the per-run caches (soft game restart).</summary>
    public static void RestartGame() => actionDics = null;

    public static string FindActionPath(int id, bool showLog, bool isLoadPlayable) => "";

    static IShellPlatform? RequirePlatform(string operation)
    {
        if (Platform is null) Log.Error(operation + ": no platform facade");
        return Platform;
    }
}
