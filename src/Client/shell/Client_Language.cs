using Engine;

namespace Client.Shell;

/// <summary>
/// The start-up texts: what the client says before the scripts run, in every shipped language. The table
/// is built on first use with upper-cased language codes; the current language is "CN" unless set.
/// </summary>
public static class Client_Language
{
    static readonly Lazy<Dictionary<string, Dictionary<string, string>>> s_table = new(Client_LanguageTable.Build);
    static string _multiEnum = "";

    /// <summary>Language code to text key to text.</summary>
    public static Dictionary<string, Dictionary<string, string>> multiLangugeDic => s_table.Value;

    /// <summary>The current language code; "CN" when none was set.</summary>
    public static string MultiEnum
    {
        get
        {
            if (string.IsNullOrEmpty(_multiEnum)) _multiEnum = LanguageEnum.CN.ToUpperInvariant();
            return _multiEnum;
        }
    }

    /// <summary>The key's text in the current language; the key itself (and one error line) when the language or the key is missing.</summary>
    public static string GetStr(string key)
    {
        string language = MultiEnum;
        if (multiLangugeDic.TryGetValue(language, out var texts) && texts.TryGetValue(key, out var text)) return text;
        Log.Error("can not find Client_Language MultiEnum:" + language + ",key:" + key);
        return key;
    }

    public static string repairTips => GetStr(nameof(repairTips));
    public static string okrepair => GetStr(nameof(okrepair));
    public static string ok => GetStr(nameof(ok));
    public static string exitTips => GetStr(nameof(exitTips));
    public static string resetTips => GetStr(nameof(resetTips));
    public static string repairClient => GetStr(nameof(repairClient));
    public static string cancel => GetStr(nameof(cancel));
    public static string copyError => GetStr(nameof(copyError));
    public static string decompressingTips => GetStr(nameof(decompressingTips));
    public static string initError => GetStr(nameof(initError));
    public static string loadCoreError => GetStr(nameof(loadCoreError));
}
