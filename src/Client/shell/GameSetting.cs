using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.LuaHost;
using Engine;

namespace Client.Shell;

/// <summary>
/// The client's build settings: the JSON object of "gamesetting.json" in the streaming-assets folder,
/// read on first access, with the build constants written over it. Every value is read as text;
/// integer reads parse it, and flags are true only for exactly 1.
/// </summary>
public static class GameSetting
{
    public const int AB_Offset = 1024;
    public const string originalName = "gamesetting.json";
    public const string realJsonName = "gamesetting.json";
    public const string sdkManagerName = "PlatformSdkManager";
    public const string persistentPathName = "persistentPathName";
    public const string LanguageType = "CN";
    public const bool isEncrypt = false;
    public const string iosZipFileName = "";

    const int BuildVersionCode = 1015;
    const int BuildMinVersionNum = 1001012;

    public static List<string>? subZipFiles;
    public static bool isShenheBuild;
    public static bool isShenheOffLine;

    static JsonObject? _data;

    /// <summary>The settings object; loads the file while it is still absent.</summary>
    public static JsonObject? Data
    {
        get
        {
            if (_data is null) LoadConfig();
            return _data;
        }
    }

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
    public static GameDevelop Develop { get => (GameDevelop)GetInt("Develop"); set => SetInt("Develop", (int)value); }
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

    /// <summary>Reads and parses the settings file; leaves <see cref="Data"/> null when the file is missing or empty.</summary>
    public static void LoadConfig()
    {
        string path = Path.Join(AssetLoaderManager.GetStreamingAssetsPath(), realJsonName);
        string? text = null;
        try
        {
            if (!string.Equals(realJsonName, originalName, StringComparison.Ordinal))
            {
                Log.Info("decrypt gamesetting.json：" + path);
                text = Encoding.UTF8.GetString(AESEncryptScript.ReadPngFromBase64(path));
            }
            else
            {
                Log.Info("GameSetting LoadConfig:" + path);
                text = CommonTools.ReadAllText(path);
            }
        }
        catch (Exception e)
        {
            Log.Error("load gamesetting.json failed:" + path + "\n" + e);
            text = null;
        }

        if (string.IsNullOrEmpty(text))
        {
            Log.Error("can not find gamesetting.json:" + originalName + "\n" + path);
            return;
        }

        Log.Info("GameSettingJsonStr:" + originalName + "\n" + SettingsLogMask.Apply(text));
        try
        {
            ResetData(JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }));
        }
        catch (Exception)
        {
            Log.Error("parse gamesetting.json failed:" + originalName + "\n" + SettingsLogMask.Apply(text));
            throw;
        }
    }

    /// <summary>Installs a settings object and writes the build constants over it.</summary>
    public static void ResetData(JsonNode? value)
    {
        if (value is null)
        {
            _data = null;
            return;
        }
        var data = value as JsonObject ?? throw new InvalidOperationException($"the settings are a JSON {value.GetValueKind()}, not an object");
        _data = data;
        data["versionCode"] = BuildVersionCode.ToString(CultureInfo.InvariantCulture);
        data["minVersionNum"] = BuildMinVersionNum.ToString(CultureInfo.InvariantCulture);
        data["realJsonName"] = realJsonName;
        data["sdkManagerName"] = sdkManagerName;
        data["persistentPathName"] = persistentPathName;
        data["AB_Offset"] = AB_Offset.ToString(CultureInfo.InvariantCulture);
        data["isNotResInPackage"] = isNotResInPackage ? 1 : 0;
        data["iosZipFileName"] = iosZipFileName;
        data["isEncrypt"] = isEncrypt ? 1 : 0;
        data["LanguageType"] = LanguageType;
        Log.Info("GameSetting after ResetData:\n" + SettingsLogMask.Apply(data.ToJsonString()));

        string? luaOuterDir = LuaOuterDir;
        if (!string.IsNullOrEmpty(luaOuterDir))
        {
            Log.Info("GameSetting LuaOuterDir:" + luaOuterDir);
            LuaConst.ChangeLuaDir(luaOuterDir);
        }
    }

    // ---- key access ----

    static JsonObject Required =>
        Data ?? throw new InvalidOperationException("GameSetting.Data is null: gamesetting.json could not be loaded");

    /// <summary>The key's value as text: texts as they are, other values as their JSON text; null when absent.</summary>
    public static string? GetTextOrNull(string key)
    {
        var data = Required;
        if (!data.TryGetPropertyValue(key, out var node)) return null;
        return TextOf(node);
    }

    public static string GetText(string key) => GetTextOrNull(key) ?? "";

    /// <summary>The key's text as a 32-bit integer (0 when it does not parse); an absent key is added with 0.</summary>
    public static int GetInt(string key)
    {
        var data = Required;
        if (!data.TryGetPropertyValue(key, out var node))
        {
            data[key] = 0;
            return 0;
        }
        return int.TryParse(TextOf(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public static bool GetFlag(string key) => GetInt(key) == 1;

    public static void SetText(string key, string? value) => Required[key] = value ?? "";

    public static void SetInt(string key, int value) => Required[key] = value.ToString(CultureInfo.InvariantCulture);

    public static void SetFlag(string key, bool value) => SetInt(key, value ? 1 : 0);

    static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
