using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Platform;

/// <summary>
/// Makes SDK texts fit for the log: in a JSON text every value under a key that names a token, secret, password,
/// signature, session or key is replaced by "***", at any depth. A text that is not JSON cannot be redacted field
/// by field and is written as its length only.
/// </summary>
public static class LogRedaction
{
    public const string Masked = "***";

    static readonly string[] s_secretWords = ["token", "secret", "password", "passwd", "sign", "session", "ticket", "key", "auth", "cookie"];

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return "(not JSON, " + text.Length + " characters)";
        }
        if (root is null) return text;
        MaskSecrets(root);
        return root.ToJsonString();
    }

    /// <summary>Whether a key names a secret ("token", "push_token", "appSecret", "fusion_app_key").</summary>
    public static bool IsSecretKey(string key)
    {
        foreach (string word in s_secretWords)
            if (key.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static void MaskSecrets(JsonNode node)
    {
        if (node is JsonObject obj)
        {
            foreach (string key in obj.Select(p => p.Key).ToList())
            {
                if (IsSecretKey(key)) obj[key] = Masked;
                else if (obj[key] is { } child) MaskSecrets(child);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array)
                if (child is not null) MaskSecrets(child);
        }
    }
}
