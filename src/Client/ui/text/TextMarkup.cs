using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The markup of the link, emoji and sprite texts: the patterns (built once, each with a time-out so that a text
/// written by a player cannot stall the frame: a pattern that runs out of time finds nothing, and the text shows as
/// written), the stripping of the UI's own rich-text tags and the cap on size tags.
/// </summary>
static class TextMarkup
{
    /// <summary>The longest a pattern may run on one text.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    /// <summary>Sizes asked for by size tags are held to this many points.</summary>
    public const int MaxTagSize = 200;

    /// <summary>The text that stands for an inline image: three glyphs the image is drawn over.</summary>
    public const string Placeholder = "{{{";

    public static readonly Regex Link = New("<url=([^>\\n\\s]+)>(.*?)(</url>)", RegexOptions.Singleline);
    public static readonly Regex Underline = New("(<u>)(.*?)(</u>)", RegexOptions.Singleline);
    public static readonly Regex EmojiKey = New("\\{[a-z0-9A-Z]+\\}", RegexOptions.None);
    public static readonly Regex Sprite = New("<sprite=([^>]+)>", RegexOptions.Multiline);
    static readonly Regex s_sizeTag = New("<size=(\\d+)>", RegexOptions.None);

    // The UI's rich-text tags, taken out in this order.
    static readonly Regex s_colorTag = New("<color=(.+?)>", RegexOptions.None);
    static readonly Regex s_sizeTagDigits = New("<size=\\d+>", RegexOptions.None);
    static readonly string[] s_plainTags = ["</color>", "<b>", "</b>", "<i>"];
    static readonly string[] s_closingTags = ["</size>", "</i>"];

    static Regex New(string pattern, RegexOptions options) =>
        new(pattern, options | RegexOptions.CultureInvariant, MatchTimeout);

    /// <summary>
    /// The characters the glyph generator draws, each owning one quad: the text without the UI's rich-text tags
    /// and without white space and control characters (the generator gives those no quad).
    /// </summary>
    public static string VisibleText(string text, StringBuilder builder)
    {
        text = Replace(s_colorTag, text, "");
        foreach (var t in s_plainTags) text = text.Replace(t, "", StringComparison.Ordinal);
        text = Replace(s_sizeTagDigits, text, "");
        foreach (var t in s_closingTags) text = text.Replace(t, "", StringComparison.Ordinal);
        builder.Clear();
        foreach (char c in text)
            if (!LineBreaking.IsInvisible(c)) builder.Append(c);
        return builder.Length == text.Length ? text : builder.ToString();
    }

    /// <summary>The text with each size tag asking for more than <see cref="MaxTagSize"/> asking for that.</summary>
    public static string CapSizeTags(string text) =>
        text.Contains("<size=", StringComparison.Ordinal)
            ? Replace(s_sizeTag, text, m => int.TryParse(m.Groups[1].ValueSpan, out int n) && n <= MaxTagSize ? m.Value : $"<size={MaxTagSize}>")
            : text;

    /// <summary>Every match replaced by its group 2; the text as it was when the pattern runs out of time.</summary>
    public static string KeepGroup2(Regex pattern, string text) => Replace(pattern, text, "$2");

    public static string Replace(Regex pattern, string text, string replacement)
    {
        try { return pattern.Replace(text, replacement); }
        catch (RegexMatchTimeoutException) { return TimedOut(pattern, text); }
    }

    public static string Replace(Regex pattern, string text, MatchEvaluator evaluator)
    {
        try { return pattern.Replace(text, evaluator); }
        catch (RegexMatchTimeoutException) { return TimedOut(pattern, text); }
    }

    /// <summary>The matches in order; none when the pattern runs out of time.</summary>
    public static IReadOnlyList<Match> Matches(Regex pattern, string text)
    {
        try
        {
            var all = pattern.Matches(text);
            _ = all.Count;
            return all;
        }
        catch (RegexMatchTimeoutException)
        {
            TimedOut(pattern, text);
            return [];
        }
    }

    static string TimedOut(Regex pattern, string text)
    {
        Log.Warning($"TextMarkup: the pattern {pattern} ran out of time on a text of {text.Length} characters; its markup is shown as written.");
        return text;
    }
}
