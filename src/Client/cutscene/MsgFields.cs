using System.Globalization;

namespace StoryEditor;

/// <summary>
/// The comma-separated parameter texts of the clips: fields split at every comma (empty ones kept), numbers read
/// and written with the invariant culture ("." for decimals) so a stored text reads back the same on every device.
/// A field that is not a number is a <see cref="FormatException"/> naming the clip and the field.
/// </summary>
static class MsgFields
{
    static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    public static int Count(ReadOnlySpan<char> text) => text.Count(',') + 1;

    /// <summary>The field that starts at <paramref name="from"/>; <paramref name="from"/> moves to the start of the next one (past the end after the last).</summary>
    public static ReadOnlySpan<char> Next(ReadOnlySpan<char> text, ref int from)
    {
        var rest = text[from..];
        int comma = rest.IndexOf(',');
        if (comma < 0)
        {
            from = text.Length + 1;
            return rest;
        }
        from += comma + 1;
        return rest[..comma];
    }

    public static float Float(ReadOnlySpan<char> field, int position, string clip) =>
        float.TryParse(field, NumberStyles.Float, s_invariant, out float v) ? v : throw NotANumber(field, position, clip);

    public static int Int(ReadOnlySpan<char> field, int position, string clip) =>
        int.TryParse(field, NumberStyles.Integer, s_invariant, out int v) ? v : throw NotANumber(field, position, clip, "an integer");

    static FormatException NotANumber(ReadOnlySpan<char> field, int position, string clip, string what = "a number") =>
        new($"{clip}: field {position + 1} \"{field}\" is not {what}");

    /// <summary>Shortest text that reads back as the same float, "." for decimals.</summary>
    public static string Text(float value) => value.ToString(s_invariant);

    public static string Join(float a, float b, float c) => string.Create(s_invariant, $"{a},{b},{c}");

    public static string Join(float a, float b, float c, float d) => string.Create(s_invariant, $"{a},{b},{c},{d}");

    /// <summary>Appends "," (unless first) and <paramref name="value"/> rounded to 2 decimal places, ties to even, without "-0".</summary>
    public static int AppendRounded(Span<char> buffer, int at, float value)
    {
        if (at > 0) buffer[at++] = ',';
        double r = Math.Round(value, 2, MidpointRounding.ToEven);
        if (r == 0) r = 0;
        r.TryFormat(buffer[at..], out int written, default, s_invariant);
        return at + written;
    }

    public static int AppendInt(Span<char> buffer, int at, int value)
    {
        if (at > 0) buffer[at++] = ',';
        value.TryFormat(buffer[at..], out int written, default, s_invariant);
        return at + written;
    }
}
