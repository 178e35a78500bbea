using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// JSON helpers for the scripts over the JSON node package. An absent key reads as empty text, 0 or false,
/// and writing a value under it adds it. Script numbers are always stored as floats.
/// </summary>
[ScriptFacing]
public sealed class JsonAgent
{
    static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public static JsonNode? Parse(string text) => JsonNode.Parse(text);

    public static JsonObject CreateJsonClass() => [];

    public static Entries GetEnumerator(JsonObject node) => new(node);

    /// <summary>The child under a text key or at a number index; nil when absent.</summary>
    public static JsonNode? GetNode(JsonNode node, object key) => key switch
    {
        string name when node is JsonObject o => o[name],
        double index when node is JsonArray a => index >= 0 && index < a.Count ? a[(int)index] : null,
        string or double => null,
        _ => throw new ScriptUsageException("invalid arguments to method: JsonAgent.GetNode"),
    };

    public static string GetStr(JsonNode node, string key) => Child(node, key) switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s,
        var child => child.ToJsonString(),
    };

    public static int GetInt(JsonNode node, string key) => (int)Math.Clamp(Math.Truncate(Number(Child(node, key))), int.MinValue, int.MaxValue);

    public static float GetFloat(JsonNode node, string key) => (float)Number(Child(node, key));

    /// <summary>Sets the child under key from a script boolean, number (as a float) or text.</summary>
    public static void SetValue(JsonNode node, string key, object value)
    {
        if (node is not JsonObject o) throw new ScriptUsageException("invalid arguments to method: JsonAgent.SetValue");
        o[key] = value switch
        {
            bool b => JsonValue.Create(b),
            double d => JsonValue.Create((float)d),
            string s => JsonValue.Create(s),
            _ => throw new ScriptUsageException("invalid arguments to method: JsonAgent.SetValue"),
        };
    }

    public static int Count(JsonNode node) => node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>The node's indented JSON text, each line prefixed by <paramref name="prefix"/>.</summary>
    public static string ToStr(JsonNode node, string? prefix = null)
    {
        string text = node.ToJsonString(s_indented);
        if (string.IsNullOrEmpty(prefix)) return text;
        var lines = new StringBuilder();
        foreach (string line in text.Split('\n'))
        {
            if (lines.Length > 0) lines.Append('\n');
            lines.Append(prefix).Append(line);
        }
        return lines.ToString();
    }

    public static JsonAgent New() => new();

    public override string ToString() => nameof(JsonAgent);

    static JsonNode? Child(JsonNode node, string key) => node is JsonObject o ? o[key] : null;

    static double Number(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue(out double d)) return d;
        if (v.TryGetValue(out bool b)) return b ? 1 : 0;
        return v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0;
    }

    /// <summary>The entries of an object node, in order: <c>while e:MoveNext() do print(e.Key, e.Value) end</c>.</summary>
    [ScriptFacing]
    public sealed class Entries(JsonObject node)
    {
        readonly KeyValuePair<string, JsonNode?>[] _entries = [.. node];
        int _index = -1;

        public bool MoveNext() => ++_index < _entries.Length;

        public string Key => _entries[_index].Key;

        public JsonNode? Value => _entries[_index].Value;
    }
}
