using System.Text.RegularExpressions;

namespace Client.Shell;

/// <summary>Hides the values of secret-valued keys in settings text before it is logged.</summary>
public static partial class SettingsLogMask
{
    public const string Mask = "***";

    /// <summary>True for keys whose values are secrets ("web_key", any key, secret, token, password or sign).</summary>
    public static bool IsSecretKey(string key) => SecretName().IsMatch(key);

    /// <summary>The text with the value of every secret key replaced by the mask; works on text that is not valid JSON too.</summary>
    public static string Apply(string text) =>
        string.IsNullOrEmpty(text) ? text : SecretPair().Replace(text, m => m.Groups["head"].Value + "\"" + Mask + "\"");

    [GeneratedRegex("key|secret|token|passw|mima|sign", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretName();

    [GeneratedRegex("""(?<head>"(?<name>[^"\\]*(?:key|secret|token|passw|mima|sign)[^"\\]*)"\s*:\s*)(?:"(?:[^"\\]|\\.)*"|[^,}\]\s]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPair();
}
