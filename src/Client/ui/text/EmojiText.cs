using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A UI text that draws emoji from an emoji atlas in place of keys written in braces ("{smile}"), makes link
/// markup ("&lt;url=target&gt;text&lt;/url&gt;") clickable and underlines every link and every "&lt;u&gt;" range.
/// Known keys are laid out as the placeholder "{{{" and drawn as one square quad carrying the emoji's atlas
/// square in the second texture channel; the emoji material's shader draws those from the atlas. A click
/// anywhere on the text raises <see cref="onHrefClick"/> with the link target under the pointer (or "") and the
/// world point. The key table is shared by every emoji text of the run: the first one that rebuilds with a
/// table fills it.
/// </summary>
[ScriptFacing]
public sealed class EmojiText : Text, IPointerClickHandler, IPointerDownHandler
{
    /// <summary>The key pattern.</summary>
    public const string EMOJI_REGEXEXP = "\\{[a-z0-9A-Z]+\\}";

    /// <summary>An emoji: its atlas square and, in a text's emoji map, the placeholder length 3.</summary>
    public readonly record struct EmojiInfo(float x, float y, float size, int len) : IInlineImage
    {
        float IInlineImage.X => x;
        float IInlineImage.Y => y;
        float IInlineImage.Size => size;
        float IInlineImage.Inset => size * 0.0625f;
    }

    // One index for every emoji text of the run, filled once from the first table seen.
    static Dictionary<string, EmojiInfo>? emojiIndex;

    /// <summary>The emoji table; the first emoji text that rebuilds with one fills the shared index from it.</summary>
    public EmojiInfoLoader? emojiInfoLoader;

    bool underLine = true;
    List<HrefInfo>? mHrefInfos;
    List<HrefInfo>? mUnderLineInfos;
    Dictionary<int, EmojiInfo>? mEmojiDic;
    readonly StringBuilder mTextBuilder = new();
    HrefClickEvent? m_OnHrefClick = new();
    readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public EmojiText() { }

    /// <summary>The text; writing stores each space as the ideographic space U+3000.</summary>
    public override string Value
    {
        get => base.Value;
        set => base.Value = (value ?? "").Replace(' ', '\u3000');
    }

    /// <summary>The text (see <see cref="Value"/>).</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>A stored flag: links and "&lt;u&gt;" ranges are underlined whatever its value.</summary>
    public bool UnderLine
    {
        get => underLine;
        set => underLine = value;
    }

    /// <summary>The link-click event: (link target or "", world point of the click).</summary>
    public HrefClickEvent? onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value;
    }

    /// <summary>The link ranges of the last rebuild.</summary>
    [ScriptIgnore]
    public IReadOnlyList<HrefInfo> HrefInfos => mHrefInfos ?? [];

    /// <summary>The underline ranges of the last rebuild.</summary>
    [ScriptIgnore]
    public IReadOnlyList<HrefInfo> UnderLineInfos => mUnderLineInfos ?? [];

    /// <summary>The emoji of the last rebuild by quad index of the placeholder text.</summary>
    [ScriptIgnore]
    public IReadOnlyDictionary<int, EmojiInfo> EmojiMap => mEmojiDic ?? [];

    /// <summary>The width of the shown text; a key ending the text counts as a single "{".</summary>
    public override float PreferredWidth => PreferredWidthOf(GetRealText(true, true));

    public override float PreferredHeight => PreferredHeightOf(GetRealText(true, true));

    /// <summary>Clicks call <paramref name="func"/> with (link target or "", world point); nil clears.</summary>
    public void SetOnHrefClick(SceneObject? go, LuaFunction? func)
    {
        if (EngineObject.IsAlive(go) && m_OnHrefClick is not null) AddKestraEvent.Add(go!, func, m_OnHrefClick);
    }

    /// <summary>Raises the link-click event with the link under the pointer, or "" off every link.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransform.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var point);
        var world = Transform.TransformPoint(new Vector3(point, 0));
        m_OnHrefClick?.Invoke(LinkRanges.Hit(mHrefInfos ?? [], point), world);
    }

    public void OnPointerDown(PointerEventData eventData) { }

    /// <summary>"{{{" for a known key, the match's own text otherwise.</summary>
    public static string ReplaceStr(Match match) => IsKnown(match.Value) ? TextMarkup.Placeholder : match.Value;

    /// <summary>A known key wrapped in a size tag of 35, the match's own text otherwise.</summary>
    public static string ReplaceEmojiSizeStr(Match match) => IsKnown(match.Value) ? $"<size=35>{match.Value}</size>" : match.Value;

    /// <summary>The text as it is.</summary>
    public string ReplaceEmojieSize() => Value;

    /// <summary>Forgets the shared emoji index (the next emoji text that rebuilds with a table fills it again).</summary>
    [ScriptIgnore]
    public static void ResetEmojiIndex() => emojiIndex = null;

    static bool IsKnown(string key) => emojiIndex is not null && emojiIndex.ContainsKey(key);

    /// <summary>
    /// The shown text: links and underlines replaced by their text; with <paramref name="isRepaire"/>, a known key
    /// that ends the text cut to its "{"; with <paramref name="replaceEmoji"/>, every known key made "{{{".
    /// </summary>
    [ScriptIgnore]
    public string GetRealText(bool isRepaire, bool replaceEmoji)
    {
        string s = TextMarkup.KeepGroup2(TextMarkup.Underline, TextMarkup.KeepGroup2(TextMarkup.Link, Value));
        if (isRepaire && emojiIndex is not null)
        {
            var keys = TextMarkup.Matches(TextMarkup.EmojiKey, s);
            if (keys.Count > 0 && keys[^1] is var last && last.Index + last.Length == s.Length && IsKnown(last.Value))
                s = s[..(last.Index + 1)];
        }
        if (replaceEmoji && emojiIndex is not null) s = TextMarkup.Replace(TextMarkup.EmojiKey, s, ReplaceStr);
        return TextMarkup.CapSizeTags(s);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font is null) return;
        ReadEmojiInfo();
        GetOutputTextInfo();
        MatchEmojiInfo(GetRealText(false, false));
        string shown = GetRealText(false, true);

        // The underline bars sample the atlas where the em dash lies; take it again when the text moved the atlas.
        TryGetGlyphQuad(LinkRanges.UnderlineGlyph, out var dash, out int dashVersion);
        var layout = Generate(shown);
        if (layout is null) return;
        if (layout.AtlasVersion != dashVersion) TryGetGlyphQuad(LinkRanges.UnderlineGlyph, out dash, out _);
        InlineImageWalk.Run(layout.Quads, mEmojiDic!, Color, 0, 0, vh, m_TempVerts);

        LinkRanges.CalcBoundsInfo(mHrefInfos!, vh);
        LinkRanges.CalcBoundsInfo(mUnderLineInfos!, vh);
        LinkRanges.AddUnderLine(mHrefInfos!, dash, FontSize, vh, m_TempVerts);
        LinkRanges.AddUnderLine(mUnderLineInfos!, dash, FontSize, vh, m_TempVerts);
    }

    protected override void OnDestroy()
    {
        m_OnHrefClick?.RemoveAllListeners();
        m_OnHrefClick = null;
    }

    void ReadEmojiInfo()
    {
        if (emojiIndex is not null || emojiInfoLoader is null) return;
        var index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        foreach (var row in emojiInfoLoader.emojiInfoList) index.TryAdd(row.key, new EmojiInfo(row.x, row.y, row.size, 0));
        emojiIndex = index;
    }

    // Link and underline ranges as vertex indices of the finished mesh, where an emoji is one quad however long its key.
    void GetOutputTextInfo()
    {
        string visible = TextMarkup.VisibleText(Value, mTextBuilder);
        Ranges(TextMarkup.KeepGroup2(TextMarkup.Underline, visible), TextMarkup.Link, mHrefInfos ??= [], null);
        Ranges(TextMarkup.KeepGroup2(TextMarkup.Link, visible), TextMarkup.Underline, mUnderLineInfos ??= [], "<u>");
    }

    void Ranges(string text, Regex pattern, List<HrefInfo> ranges, string? name)
    {
        ranges.Clear();
        mTextBuilder.Clear();
        int removed = 0, cursor = 0;
        foreach (var m in TextMarkup.Matches(pattern, text))
        {
            var segment = text.AsSpan(cursor, m.Index - cursor);
            removed += GetEmojiKeyRemoveVertCount(segment.ToString());
            mTextBuilder.Append(segment);
            var inner = m.Groups[2];
            // Keys inside the range stand for one quad each as well.
            int inside = GetEmojiKeyRemoveVertCount(inner.Value);
            ranges.Add(new HrefInfo
            {
                startIndex = mTextBuilder.Length * 4 - removed,
                endIndex = (mTextBuilder.Length + inner.Length) * 4 - removed - inside - 1,
                name = name ?? m.Groups[1].Value,
            });
            removed += inside;
            mTextBuilder.Append(inner.ValueSpan);
            cursor = m.Index + m.Length;
        }
    }

    static int GetEmojiKeyRemoveVertCount(string text)
    {
        if (emojiIndex is null || text.IndexOf('{') < 0) return 0;
        int removed = 0;
        foreach (var m in TextMarkup.Matches(TextMarkup.EmojiKey, text))
            if (IsKnown(m.Value)) removed += 4 * (m.Length - 1);
        return removed;
    }

    // Emoji by quad index of the placeholder text, where every earlier emoji takes exactly three characters.
    void MatchEmojiInfo(string shownWithKeys)
    {
        (mEmojiDic ??= []).Clear();
        if (!SupportRichText || emojiIndex is null) return;
        string visible = TextMarkup.VisibleText(shownWithKeys, mTextBuilder);
        int shift = 0;
        foreach (var m in TextMarkup.Matches(TextMarkup.EmojiKey, visible))
        {
            if (!emojiIndex.TryGetValue(m.Value, out var info)) continue;
            mEmojiDic[m.Index - shift] = info with { len = 3 };
            shift += m.Length - 3;
        }
    }
}
