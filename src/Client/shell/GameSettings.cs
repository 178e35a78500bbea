using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Client.Shell;

/// <summary>
/// One run's build settings: the JSON object of "gamesetting.json" with the build constants written over it.
/// Every value is read as text; integer reads parse it, and flags are true only for exactly 1. The scripts
/// may change the object itself, and every later read sees the change. Reads touch no file.
/// </summary>
public sealed class GameSettings
{
    GameSettings(JsonObject json) => Json = json;

    /// <summary>The settings object the scripts see.</summary>
    public JsonObject Json { get; }

    /// <summary>The "LuaOuterDir" setting: a folder the script folders point into, or null.</summary>
    public string? LuaOuterDir => GetTextOrNull("LuaOuterDir");

    /// <summary>Settings over a parsed value, with the build constants written over it; a value that is not an object is refused.</summary>
    public static GameSettings FromJson(JsonNode value)
    {
        var json = value as JsonObject ?? throw new InvalidOperationException($"the settings are a JSON {value.GetValueKind()}, not an object");
        var settings = new GameSettings(json);
        settings.WriteBuildConstants();
        Log.Info("GameSetting after ResetData:\n" + SettingsLogMask.Apply(json.ToJsonString()));
        if (settings.LuaOuterDir is { Length: > 0 } outerDir) Log.Info("GameSetting LuaOuterDir:" + outerDir);
        return settings;
    }

    /// <summary>The settings in a text; a <see cref="JsonException"/> when it is not JSON.</summary>
    public static GameSettings? Parse(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) is { } value
            ? FromJson(value)
            : null;

    // Whatever the file carries under these keys, the scripts see the values this client was built with.
    void WriteBuildConstants()
    {
        Json["versionCode"] = GameSetting.versionCode.ToString(CultureInfo.InvariantCulture);
        Json["minVersionNum"] = GameSetting.minVersionNum.ToString(CultureInfo.InvariantCulture);
        Json["realJsonName"] = GameSetting.realJsonName;
        Json["sdkManagerName"] = GameSetting.sdkManagerName;
        Json["persistentPathName"] = GameSetting.persistentPathName;
        Json["AB_Offset"] = GameSetting.AB_Offset.ToString(CultureInfo.InvariantCulture);
        Json["isNotResInPackage"] = GameSetting.isNotResInPackage ? 1 : 0;
        Json["iosZipFileName"] = GameSetting.iosZipFileName;
        Json["isEncrypt"] = GameSetting.isEncrypt ? 1 : 0;
        Json["LanguageType"] = GameSetting.LanguageType;
    }

    // ---- key access ----

    /// <summary>The key's value as text: texts as they are, other values as their JSON text; null when absent.</summary>
    public string? GetTextOrNull(string key) => Json.TryGetPropertyValue(key, out var node) ? TextOf(node) : null;

    public string GetText(string key) => GetTextOrNull(key) ?? "";

    /// <summary>The key's text as a 32-bit integer (0 when it does not parse); an absent key is added with 0.</summary>
    public int GetInt(string key)
    {
        if (!Json.TryGetPropertyValue(key, out var node))
        {
            Json[key] = 0;
            return 0;
        }
        return int.TryParse(TextOf(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public bool GetFlag(string key) => GetInt(key) == 1;

    public void SetText(string key, string? value) => Json[key] = value ?? "";

    public void SetInt(string key, int value) => Json[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetFlag(string key, bool value) => SetInt(key, value ? 1 : 0);

    static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
