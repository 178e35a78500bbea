namespace Engine.UI;

/// <summary>
/// Where a line may break: after white space, and between the characters of scripts written without spaces
/// (Chinese, Japanese, Korean), except before closing punctuation or after opening punctuation.
/// </summary>
public static class LineBreaking
{
    /// <summary>A laid-out character as line breaking sees it.</summary>
    public interface IItem
    {
        int CodePoint { get; }
        float Advance { get; }
        bool Newline { get; }
        bool WhiteSpace { get; }
    }

    /// <summary>
    /// Greedy breaking: a line ends at a newline, or before the character that would pass the width, going back
    /// to the last place a break is allowed (or breaking inside a word longer than the line). Writes each line's
    /// start and end (exclusive) into <paramref name="lines"/>; the last line is always written.
    /// </summary>
    public static void BreakGreedy<T>(List<T> items, float maxWidth, List<(int Start, int End)> lines) where T : struct, IItem
    {
        lines.Clear();
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Newline)
            {
                lines.Add((start, i + 1));
                start = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBetween(items[i - 1].CodePoint, it.CodePoint)) lastBreak = i;
            if (!it.WhiteSpace && i > start && x + it.Advance > maxWidth)
            {
                int at = lastBreak > start ? lastBreak : i;
                lines.Add((start, at));
                start = at; lastBreak = -1; x = 0;
                for (int k = start; k < i; k++) x += items[k].Advance;
            }
            x += it.Advance;
        }
        lines.Add((start, items.Count));
    }

    const string NoBreakBefore = "、。，．,.!?！？：；:;)）]］}｝」』】〉》〕〗〙〛’”ー…‥ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々";
    const string NoBreakAfter = "(（[［{｛「『【〈《〔〖〘〚‘“";

    /// <summary>White space takes room but draws nothing: spaces, tabs, line ends, the ideographic space.</summary>
    public static bool IsWhiteSpace(int codePoint) => codePoint <= 0xFFFF && char.IsWhiteSpace((char)codePoint);

    /// <summary>Characters that get no quad: white space and control characters.</summary>
    public static bool IsInvisible(int codePoint) =>
        IsWhiteSpace(codePoint) || (codePoint <= 0xFFFF && char.IsControl((char)codePoint));

    /// <summary>Characters of scripts that break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, bopomofo, ideographs
        or >= 0xAC00 and <= 0xD7AF         // Hangul syllables
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF         // full-width forms
        or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographs

    /// <summary>Whether a line may start with <paramref name="next"/> when <paramref name="previous"/> ends the line before.</summary>
    public static bool CanBreakBetween(int previous, int next)
    {
        if (IsWhiteSpace(next)) return false;
        if (IsWhiteSpace(previous)) return true;
        if (!IsCjk(previous) && !IsCjk(next)) return false;
        return !Contains(NoBreakBefore, next) && !Contains(NoBreakAfter, previous);
    }

    static bool Contains(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);
}
