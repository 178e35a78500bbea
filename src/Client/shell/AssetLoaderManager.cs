using Engine;
using Engine.Assets;
using Engine.Lua;

namespace Client.Shell;

/// <summary>
/// Where bundles live (by <see cref="AssetSource"/>), whether the installed package is new
/// (the resource-version stamp), and the offset and encrypted bundle file operations.
/// </summary>
[ScriptFacing]
public static class AssetLoaderManager
{
    public const string NeedOffSetFile = "_nosf";
    public const string UpdateAssetPath = "config/lua_core.asset";
    public const string Prefs_ResVersionMd5 = "Prefs_ResVersionMd5";
    public const string Prefs_RepairResources = "Prefs_RepairResources";

    static AssetLoaderState State => ClientContext.Current.Assets;

    /// <summary>The current resource-version stamp differs from the stored one (set by the launch check).</summary>
    public static bool IsNewApp { get => State.IsNewApp; set => State.IsNewApp = value; }

    /// <summary>The current resource-version stamp; empty before the launch check.</summary>
    public static string ResVersionMd5 { get => State.ResVersionMd5; set => State.ResVersionMd5 = value; }

    /// <summary>The download base address of <see cref="AssetSource.Online"/>; set by the scripts.</summary>
    public static string WebAssetbundleBasePath
    {
        set => State.WebAssetbundleBasePath = value;
    }

    // ---- paths ----

    /// <summary>The folder packaged files are read from, ending in "/".</summary>
    public static string GetStreamingAssetsPath() =>
        GameSetting.isNotResInPackage ? App.PersistentDataPath + "/InApps/" : App.StreamingAssetsPath + "/";

    public static string GetBasePath(AssetSource source)
    {
        switch (source)
        {
            case AssetSource.Online:
                return State.WebAssetbundleBasePath;
            case AssetSource.StreamingAssets:
                return State.StreamingAssetsBase ??= GameSetting.isConfuse
                    ? GetStreamingAssetsPath()
                    : string.Format("{0}AssetBundles/{1}/", GetStreamingAssetsPath(), GetPlatformName());
            case AssetSource.Cache:
                return State.CacheBase ??= App.PersistentDataPath + "/AssetBundles/Android/";
            default:
                return "";
        }
    }

    public static string? GetPlatformName() => GetPlatformForAssetBundles(App.Platform);

    [ScriptIgnore]
    public static string? GetPlatformForAssetBundles(AppPlatform platform) => platform switch
    {
        AppPlatform.Android => "Android",
        AppPlatform.IOS => "IOS",
        AppPlatform.MacOS => "IOS",
        AppPlatform.Windows => "Windows",
        _ => null,
    };

    // ---- resource-version stamp ----

    /// <summary>Computes <see cref="ResVersionMd5"/> and sets <see cref="IsNewApp"/> when it differs from the stored stamp.</summary>
    public static void CheckIsNewApp()
    {
        string stampBase;
        if (!GameSetting.isNotResInPackage)
        {
            stampBase = CommonTools.GetMd5(CommonTools.ReadAllBytes(GetBasePath(AssetSource.StreamingAssets) + GameSetting.ResVersion));
        }
        else
        {
            var archive = new FileInfo(App.StreamingAssetsPath + "/" + GameSetting.iosZipFileName);
            stampBase = CommonTools.GetMd5(archive.Name + ",," + archive.CreationTime + ",," + archive.Length);
        }
        ResVersionMd5 = stampBase + App.Version;
        string stored = Prefs.GetString(Prefs_ResVersionMd5, "null");
        if (stored != ResVersionMd5) IsNewApp = true;
        Log.InfoFormat("CheckIsNewApp:{0},Prefs_ResVersionMd5:{1},ResVersionMd5:{2}", IsNewApp, stored, ResVersionMd5);
    }

    /// <summary>Stores the current stamp; the scripts call this once the resources are in place.</summary>
    public static void WriteResVersionMd5()
    {
        if (string.IsNullOrEmpty(ResVersionMd5)) throw new InvalidOperationException("ResVersionMd5 is null");
        Prefs.SetString(Prefs_ResVersionMd5, ResVersionMd5);
        Prefs.Save();
    }

    /// <summary>Forgets the stored stamp so the next launch counts as a new package; optionally asks for a repair.</summary>
    public static void ResetResVersionMd5(bool isRepair = false)
    {
        Log.InfoFormat("ResetResVersionMd5:{0}", isRepair);
        Prefs.DeleteKey(Prefs_ResVersionMd5);
        if (isRepair) Prefs.SetInt(Prefs_RepairResources, 1);
        Prefs.Save();
    }

    // ---- bundle files ----

    /// <summary>Deciphers an encrypted bundle file (key: the file name without its extensions) and opens it from memory.</summary>
    public static AssetBundle? LoadFromMemory(string path, int offset, string? key = null)
    {
        if (key is null)
        {
            key = path;
            while (Path.HasExtension(key)) key = Path.GetFileNameWithoutExtension(key);
        }
        byte[] data = AESEncryptScript.DecryptFileToByte(path, key, false)
            ?? throw new InvalidOperationException("LoadFromMemory:" + path + " could not be deciphered");
        if (offset <= 0) return AssetBundle.LoadFromMemory(data);
        if (offset > data.Length) throw new InvalidOperationException($"LoadFromMemory:{path} offset {offset} exceeds the {data.Length} deciphered bytes");
        return AssetBundle.LoadFromMemory(data.AsMemory(offset));
    }

    /// <summary>Writes the offset bundle of <paramref name="filePath"/> (its first bytes again in front) to <paramref name="writePath"/>; "" on success, else the failure.</summary>
    public static string AddOffsetAssetBunlde(string filePath, string writePath, int offset)
    {
        try
        {
            byte[] data = CommonTools.ReadAllBytes(filePath);
            CheckOffset(offset, data.Length);
            SafeFileWriter.Write(writePath, s =>
            {
                s.Write(data, 0, offset);
                s.Write(data, 0, data.Length);
            });
            return "";
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    /// <summary>Writes <paramref name="filePath"/> without its first <paramref name="offset"/> bytes to <paramref name="writePath"/>; null on success, else the failure.</summary>
    public static string? RemoveOffsetAssetBundle(string filePath, string writePath, int offset)
    {
        try
        {
            byte[] data = CommonTools.ReadAllBytes(filePath);
            CheckOffset(offset, data.Length);
            SafeFileWriter.Write(writePath, s => s.Write(data, offset, data.Length - offset));
            return null;
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    static void CheckOffset(int offset, int length)
    {
        if (offset < 0 || offset > length)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, $"the offset must lie within the file's {length} bytes");
    }
}
