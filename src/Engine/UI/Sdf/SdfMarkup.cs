/*
 * Recognises one rich-text tag at a given position of a string and converts tag values into
 * colours, sizes and alignments. TryRead cuts out the tag, resolves its name through Kind and
 * checks only its form; the value is passed on as text, unquoted but unchecked. Which TryParse
 * method suits that value follows from the tag's kind. No state is kept between calls, so pairing
 * opening with closing tags is up to the caller.
 */
using System.Globalization;
using Engine.Platform;

namespace Engine.UI.Sdf;

/// <summary>The kinds of rich-text tag the package reads.</summary>
enum SdfTagKind { None, Bold, Italic, Color, Size, Link, Gradient, Align, LineBreak }

/// <summary>One tag read at a '&lt;': its kind, whether it closes, its value and how many characters it spans.</summary>
readonly record struct SdfTag(SdfTagKind Kind, bool Closing, string Value, int Length);

/// <summary>
/// Reads the package's rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|#RGB|name&gt;,
/// &lt;size=N|N%|+N|-N&gt;, &lt;link="id"&gt;, &lt;gradient="name"&gt;, &lt;align=left|center|right&gt; and their closing
/// tags, and &lt;br&gt;. Names are case-insensitive; values may be quoted. Anything else is shown as written.
/// </summary>
static class SdfMarkup
{
    const int MaxTagLength = 256;

    /// <summary>
    /// Length counts both brackets, so at + Length is the first character after the tag:
    /// "&lt;b&gt;" at 0 gives 3. On false, tag stays default and the '&lt;' is ordinary text.
    /// </summary>
    public static bool TryRead(string text, int at, out SdfTag tag)
    {
        tag = default;
        if (at >= text.Length || text[at] != '<') return false;
        // The first '>' ends the tag even between quotes, so a value cannot contain one.
        int end = text.IndexOf('>', at + 1);
        if (end < 0 || end - at > MaxTagLength) return false;
        var body = text.AsSpan(at + 1, end - at - 1).Trim();
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..].TrimStart();
        // Only the first '=' splits, so link="a=b" keeps the value a=b.
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        string value = eq < 0 ? "" : Unquote(body[(eq + 1)..].Trim());
        var kind = Kind(name);
        if (kind == SdfTagKind.None) return false;
        if (closing && eq >= 0) return false;
        // Only the presence of '=' is tested: "<color>" is refused here, while "<color=>" passes
        // with an empty value.
        if (!closing && eq < 0 && kind is not (SdfTagKind.Bold or SdfTagKind.Italic or SdfTagKind.LineBreak)) return false;
        if (closing && kind == SdfTagKind.LineBreak) return false;
        tag = new SdfTag(kind, closing, value, end - at + 1);
        return true;
    }

    /// <summary>A colour value: #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name; false when it is neither.</summary>
    public static bool TryParseColor(string value, out Rgba32 color)
    {
        color = default;
        if (value.StartsWith('#'))
        {
            var hex = value.AsSpan(1);
            // More than eight significant digits overflow uint and fail here; other unsupported
            // lengths reach the default case.
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            switch (hex.Length)
            {
                // Multiplying by 17 repeats a hex digit, so F becomes 255 and 8 becomes 136
                // (0x88): #F80 gives 255, 136, 0.
                case 3: color = new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255); return true;
                case 4: color = new((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
                // The byte casts drop the higher channels: for #FF8000, v >> 8 is 0xFF80 and the
                // cast leaves 0x80, 128.
                case 6: color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true;
                case 8: color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                default: return false;
            }
        }
        switch (value.ToLowerInvariant())
        {
            case "red": color = new(255, 0, 0, 255); return true;
            case "green": color = new(0, 255, 0, 255); return true;
            case "blue": color = new(0, 0, 255, 255); return true;
            case "white": color = new(255, 255, 255, 255); return true;
            case "black": color = new(0, 0, 0, 255); return true;
            case "yellow": color = new(255, 255, 0, 255); return true;
            case "orange": color = new(255, 128, 0, 255); return true;
            case "purple": color = new(160, 32, 240, 255); return true;
            default: return false;
        }
    }

    /// <summary>A size value against the current size: N (units), N% (of the text's size), +N or -N (relative).</summary>
    public static bool TryParseSize(string value, float current, float baseSize, out float size)
    {
        // A failed parse hands back the current size unchanged.
        size = current;
        if (value.Length == 0) return false;
        bool percent = value.EndsWith('%');
        var number = percent ? value.AsSpan(0, value.Length - 1) : value.AsSpan();
        // The finite check is needed because float parsing accepts "NaN" and infinities.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) return false;
        // Percent is tested before the sign, so "+50%" is half of baseSize. With current 40 and
        // baseSize 20, "150%" gives 30, "+5" gives 45 and "5" gives 5.
        size = percent ? baseSize * v / 100f : value[0] is '+' or '-' ? current + v : v;
        return true;
    }

    public static bool TryParseAlignment(string value, out HorizontalAlignmentOptions alignment)
    {
        // Left is also what a failed parse leaves, so only the return value tells the two apart.
        alignment = HorizontalAlignmentOptions.Left;
        switch (value.ToLowerInvariant())
        {
            case "left": return true;
            case "center": alignment = HorizontalAlignmentOptions.Center; return true;
            case "right": alignment = HorizontalAlignmentOptions.Right; return true;
            default: return false;
        }
    }

    static SdfTagKind Kind(ReadOnlySpan<char> name)
    {
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Bold;
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Italic;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Color;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Size;
        if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Link;
        if (name.Equals("gradient", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Gradient;
        if (name.Equals("align", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.Align;
        if (name.Equals("br", StringComparison.OrdinalIgnoreCase)) return SdfTagKind.LineBreak;
        return SdfTagKind.None;
    }

    static string Unquote(ReadOnlySpan<char> v)
    {
        // Strips one matching pair; the length test keeps a lone quote from being sliced as both
        // ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }
}
