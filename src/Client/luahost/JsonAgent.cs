using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// JSON helpers for the scripts over the JSON node package. A key (or index) that is absent gives a placeholder:
/// an empty object node that reads as empty text, 0 or false and, once a value is written into it, takes its
/// place in its parent (an index past the end of an array appends). Script numbers are always stored as floats.
/// </summary>
[ScriptFacing]
public sealed class JsonAgent
{
    static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>Placeholders not yet written into, with the place each stands for (no key: appended to an array parent).</summary>
    static readonly ConditionalWeakTable<JsonObject, Place> s_placeholders = new();

    sealed record Place(JsonNode Parent, string? Key);

    public static JsonNode? Parse(string text) => JsonNode.Parse(text);

    public static JsonObject CreateJsonClass() => [];

    public static Entries GetEnumerator(JsonObject node) => new(node);

    /// <summary>The child under <paramref name="key"/>, or a placeholder for it.</summary>
    public static JsonNode GetNode(JsonNode node, string key) =>
        node is JsonObject o && o[key] is { } child ? child : Placeholder(node, key);

    /// <summary>The child at <paramref name="index"/> (an object's entries count in their order), or a placeholder.</summary>
    public static JsonNode GetNode(JsonNode node, int index)
    {
        switch (node)
        {
            case JsonArray a when index >= 0 && index < a.Count:
                return a[index] ?? Placeholder(a, null);
            case JsonArray a:
                return Placeholder(a, null);
            case JsonObject o when index >= 0 && index < o.Count:
                var (key, child) = o.GetAt(index);
                return child ?? Placeholder(o, key);
            default:
                return Placeholder(node, null);
        }
    }

    public static string GetStr(JsonNode node, string key) => Child(node, key) switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s,
        var child => child.ToJsonString(),
    };

    public static int GetInt(JsonNode node, string key) => (int)Math.Clamp(Math.Truncate(Number(Child(node, key))), int.MinValue, int.MaxValue);

    public static float GetFloat(JsonNode node, string key) => (float)Number(Child(node, key));

    // Scripts choose among these by the kind of the value: boolean, number, text, in that order.

    public static void SetValue(JsonNode node, string key, bool value) => Set(node, key, JsonValue.Create(value));

    public static void SetValue(JsonNode node, string key, float value) => Set(node, key, JsonValue.Create(value));

    public static void SetValue(JsonNode node, string key, string value) => Set(node, key, JsonValue.Create(value));

    /// <summary>For the native layer; a script's number always takes the float form.</summary>
    [ScriptIgnore]
    public static void SetValue(JsonNode node, string key, int value) => Set(node, key, JsonValue.Create(value));

    public static int Count(JsonNode node) => node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>The node's indented JSON text, each line prefixed by <paramref name="prefix"/>.</summary>
    public static string ToStr(JsonNode node, string? prefix = null)
    {
        if (node is JsonObject o && s_placeholders.TryGetValue(o, out _)) return "";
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

    static JsonObject Placeholder(JsonNode parent, string? key)
    {
        var placeholder = new JsonObject();
        s_placeholders.Add(placeholder, new Place(parent, key));
        return placeholder;
    }

    static void Set(JsonNode node, string key, JsonNode? value)
    {
        if (node is not JsonObject o) throw new ScriptUsageException("invalid arguments to method: JsonAgent.SetValue (the node is not an object)");
        o[key] = value;
        TakePlace(o);
    }

    /// <summary>Puts a placeholder that was written into in its parent, and the parent in its own when it is one too.</summary>
    static void TakePlace(JsonObject node)
    {
        while (s_placeholders.TryGetValue(node, out var place))
        {
            s_placeholders.Remove(node);
            switch (place.Parent)
            {
                case JsonObject parent when place.Key is not null:
                    parent[place.Key] = node;
                    node = parent;
                    break;
                case JsonArray array:
                    array.Add(node);
                    return;
                default:
                    return;
            }
        }
    }

    static double Number(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue(out double d)) return d;
        if (v.TryGetValue(out bool b)) return b ? 1 : 0;
        return v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : 0;
    }

    /// <summary>
    /// The entries of an object node, in order: <c>while e:MoveNext() do print(e.Key, e.Value) end</c>. Bound as
    /// the nested class <c>JsonAgent.Entries</c>, as nested types are, so it takes no global name.
    /// </summary>
    [ScriptFacing("JsonAgent")]
    public sealed class Entries(JsonObject node)
    {
        readonly KeyValuePair<string, JsonNode?>[] _entries = [.. node];
        int _index = -1;

        public bool MoveNext() => ++_index < _entries.Length;

        public string Key => _entries[_index].Key;

        public JsonNode? Value => _entries[_index].Value;
    }
}
