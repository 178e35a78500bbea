using System.Buffers;
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>One character of a text after markup: the code point, where it came from, and the style it is drawn in.</summary>
public readonly record struct StyledChar(int SourceIndex, int CodePoint, FontStyle Style, int Size, Color Color);

/// <summary>
/// Splits a text into styled characters. With rich text on, the tags &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB[AA] or a name&gt; and their closing tags change the style and produce no characters;
/// anything else between angle brackets is ordinary text.
/// </summary>
public sealed class RichText
{
    static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.65f, 0),
        ["clear"] = Color.Clear,
    };

    /// <summary>The largest size a size tag can ask for; larger numbers are held to it.</summary>
    public const int MaxSize = 1000;

    // The open tags, kept between calls so that parsing allocates nothing once they have grown.
    readonly Stack<bool> _bold = new();
    readonly Stack<bool> _italic = new();
    readonly Stack<int> _sizes = new();
    readonly Stack<Color?> _colors = new();

    public void Parse(string text, bool richText, FontStyle style, int size, Color color, List<StyledChar> output)
    {
        output.Clear();
        var bold = _bold;
        var italic = _italic;
        var sizes = _sizes;
        var colors = _colors;
        bold.Clear();
        italic.Clear();
        sizes.Clear();
        colors.Clear();
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out int end, out var tag, out var value))
            {
                if (Apply(tag, value, bold, italic, sizes, colors)) { i = end; continue; }
            }
            var current = style
                | (bold.Count > 0 ? FontStyle.Bold : 0)
                | (italic.Count > 0 ? FontStyle.Italic : 0);
            int s = sizes.Count > 0 ? sizes.Peek() : size;
            var c = colors.Count > 0 ? colors.Peek() ?? color : color;
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != OperationStatus.Done)
                rune = Rune.ReplacementChar;
            output.Add(new StyledChar(i, rune.Value, current, s, c));
            i += Math.Max(1, used);
        }
    }

    /// <summary>The text with every tag that rich text would act on taken out.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        new RichText().Parse(text, true, FontStyle.Normal, 1, Color.White, chars);
        var sb = new StringBuilder(text.Length);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.CodePoint));
        return sb.ToString();
    }

    // The tags, written exactly so (lower case): <b> </b> <i> </i> </size> </color>, <size=DIGITS> and
    // <color=VALUE> (VALUE up to the first '>' on the same line). A closing tag with nothing open, or a colour
    // value that names no colour, is still a tag and changes nothing, so the characters left after taking the
    // tags out are always the ones that are drawn.
    static bool TryTag(string text, int start, out int end, out string tag, out string? value)
    {
        end = 0; tag = ""; value = null;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.IsEmpty || body.Contains('\n')) return false;
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            tag = body[..eq].ToString();
            value = body[(eq + 1)..].ToString();
            if (value.Length == 0) return false;
        }
        else tag = body.ToString();
        end = close + 1;
        return true;
    }

    static bool Apply(string tag, string? value, Stack<bool> bold, Stack<bool> italic, Stack<int> sizes, Stack<Color?> colors)
    {
        switch (tag)
        {
            case "b" when value is null: bold.Push(true); return true;
            case "/b" when value is null: bold.TryPop(out _); return true;
            case "i" when value is null: italic.Push(true); return true;
            case "/i" when value is null: italic.TryPop(out _); return true;
            case "size" when value is not null && IsDigits(value):
                sizes.Push(int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Min(n, MaxSize) : MaxSize);
                return true;
            case "/size" when value is null: sizes.TryPop(out _); return true;
            case "color" when value is not null:
                // A value that is no colour keeps the colour in force (null: the text's own).
                colors.Push(TryColor(value, out var c) ? c : colors.Count > 0 ? colors.Peek() : null);
                return true;
            case "/color" when value is null: colors.TryPop(out _); return true;
            default: return false;
        }
    }

    static bool IsDigits(string s)
    {
        foreach (char c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    static bool TryColor(string value, out Color color)
    {
        if (s_named.TryGetValue(value, out color)) return true;
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (value.Length == 7) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
