using System.Text.Json.Nodes;
using Engine;

namespace Client.Shell;

/// <summary>
/// The client's build settings by name: the build constants, and the running world's <see cref="GameSettings"/>
/// (the JSON object of "gamesetting.json" in the streaming-assets folder, read on the first access to a setting
/// and kept for the run). Every value is read as text; integer reads parse it, and flags are true only for exactly 1.
/// </summary>
public static class GameSetting
{
    public const int AB_Offset = 1024;
    public const string originalName = "gamesetting.json";
    /// <summary>The name the settings file is looked up under; the file is plain UTF-8 JSON.</summary>
    public const string realJsonName = "gamesetting.json";
    public const string sdkManagerName = "PlatformSdkManager";
    public const string persistentPathName = "persistentPathName";
    public const string LanguageType = "CN";
    public const bool isEncrypt = false;

    const int BuildVersionCode = 1015;
    const int BuildMinVersionNum = 1001012;

    static SettingsStore Store => ClientContext.Current.Settings;

    /// <summary>The main resource archive of builds whose resources are unpacked at first launch; empty: the resources are plain files.</summary>
    public static string iosZipFileName { get => Store.IosZipFileName; set => Store.IosZipFileName = value ?? ""; }
    public static List<string>? subZipFiles { get => Store.SubZipFiles; set => Store.SubZipFiles = value; }
    public static bool isShenheBuild { get => Store.IsShenheBuild; set => Store.IsShenheBuild = value; }
    public static bool isShenheOffLine { get => Store.IsShenheOffLine; set => Store.IsShenheOffLine = value; }

    /// <summary>The settings object; the file is read while there is none.</summary>
    public static JsonObject? Data => Store.Load()?.Json;

    // ---- file values ----

    public static int engineCode => GetInt("engineCode");
    public static string? mainLanguageType => GetTextOrNull("main_languageType");
    public static bool isConfuse => GetFlag("isConfuse");
    public static string ResVersion => GetText("ResVersion");
    public static string web_id => GetText("web_id");
    public static string web_key => GetText("web_key");
    public static string web_ad => GetText("web_ad");
    public static string web_adv => GetText("web_adv");
    public static bool web_confuse => GetFlag("web_confuse");
    public static bool web_encrypt => GetFlag("web_encrypt");
    public static string webShenhe_combine => GetText("webShenhe_combine");
    public static string webShenhe_notice => GetText("webShenhe_notice");
    public static string ios_offline => GetText("ios_offline");
    public static string loading_path => GetText("loading_path");
    public static string loginlogo_path => GetText("loginlogo_path");
    public static string BaseUrlToStreamingAssets => GetText("BaseUrlToStreamingAssets");
    public static string ManifestName => GetText("ManifestName");
    public static string lua_core => GetText("lua_core");
    public static bool UILoadByResource { get => GetFlag("UILoadByResource"); set => SetFlag("UILoadByResource", value); }
    public static bool LoadByResource { get => GetFlag("LoadByResource"); set => SetFlag("LoadByResource", value); }
    public static bool HasDebug { get => GetFlag("HasDebug"); set => SetFlag("HasDebug", value); }
    public static GameDevelop Develop
    {
        get => (GameDevelop)GetInt("Develop");
        set
        {
            SetInt("Develop", (int)value);
            Store.MarkDevelopmentBuild();
        }
    }
    public static bool OpenVsCodeDebug { get => GetFlag("OpenVsCodeDebug"); set => SetFlag("OpenVsCodeDebug", value); }
    public static string Name { get => GetText("Name"); set => SetText("Name", value); }
    public static int OverSeaVersion => GetInt("OverSeaVersion");
    public static string versionName => GetText("versionName");
    public static string channel { get => GetText("channel"); set => SetText("channel", value); }
    public static string initUrl { get => GetText("initUrl"); set => SetText("initUrl", value); }
    public static int UseSdk { get => GetInt("UseSdk"); set => SetInt("UseSdk", value); }
    public static int WebSdk { get => GetInt("WebSdk"); set => SetInt("WebSdk", value); }
    public static string Icon { get => GetText("Icon"); set => SetText("Icon", value); }
    public static string CrashReportId { get => GetText("CrashReportId"); set => SetText("CrashReportId", value); }
    public static bool IsZv { get => GetFlag("IsZv"); set => SetFlag("IsZv", value); }
    public static bool LockTestCdn { get => GetFlag("LockTestCdn"); set => SetFlag("LockTestCdn", value); }
    public static bool useFabuCdn { get => GetFlag("useFabuCdn"); set => SetFlag("useFabuCdn", value); }
    public static string bundleId { get => GetText("bundleId"); set => SetText("bundleId", value); }
    public static bool isShowClientSelect { get => GetFlag("isShowClientSelect"); set => SetFlag("isShowClientSelect", value); }
    public static bool isShowLogConsole { get => GetFlag("isShowLogConsole"); set => SetFlag("isShowLogConsole", value); }
    public static bool ignoreChangeWindowName { get => GetFlag("ignoreChangeWindowName"); set => SetFlag("ignoreChangeWindowName", value); }
    public static string? LuaOuterDir => GetTextOrNull("LuaOuterDir");
    public static bool isShowAssetCheckView { get => GetFlag("isShowAssetCheckView"); set => SetFlag("isShowAssetCheckView", value); }
    public static string? MiniGameLevels => GetTextOrNull("MiniGameLevels");
    public static string shenhe_date => GetText("shenhe_date");

    // ---- computed values ----

    public static int versionCode => BuildVersionCode;
    public static int minVersionNum => BuildMinVersionNum;
    public static bool isMiniGame => !string.IsNullOrEmpty(MiniGameLevels);
    public static bool isNotResInPackage => !string.IsNullOrEmpty(iosZipFileName);
    public static bool isShenheOpen => isShenheBuild && Prefs.GetInt("shenhe_close", 0) == 0;

    /// <summary>Suffix of the first-launch archive password, from the game's build settings.</summary>
    public static string ZipMima => ShellBuildSettings.ZipMima;

    // ---- loading ----

    /// <summary>Reads the settings file; the settings stay as they were when it gives none.</summary>
    public static void LoadConfig() => Store.Read();

    /// <summary>Installs a settings object with the build constants written over it; null drops the settings.</summary>
    public static void ResetData(JsonNode? value) => Store.Install(value is null ? null : GameSettings.FromJson(value));

    // ---- key access ----

    /// <summary>The key's value as text: texts as they are, other values as their JSON text; null when absent.</summary>
    public static string? GetTextOrNull(string key) => Store.Required.GetTextOrNull(key);

    public static string GetText(string key) => Store.Required.GetText(key);

    /// <summary>The key's text as a 32-bit integer (0 when it does not parse); an absent key is added with 0.</summary>
    public static int GetInt(string key) => Store.Required.GetInt(key);

    public static bool GetFlag(string key) => Store.Required.GetFlag(key);

    public static void SetText(string key, string? value) => Store.Required.SetText(key, value);

    public static void SetInt(string key, int value) => Store.Required.SetInt(key, value);

    public static void SetFlag(string key, bool value) => Store.Required.SetFlag(key, value);
}
