using System.Numerics;
using System.Text;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A UI text whose link markup ("&lt;url=target&gt;text&lt;/url&gt;") is shown as its text, underlined and
/// clickable: a click anywhere on it raises <see cref="onHrefClick"/> with the link target under the pointer (or
/// "") and the world point.
/// </summary>
[ScriptFacing]
public sealed class RichText : Text, IPointerClickHandler, IPointerDownHandler
{

    List<HrefInfo>? mHrefInfos;
    readonly StringBuilder mTextBuilder = new();
    HrefClickEvent? m_OnHrefClick = new();
    readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public RichText() { }

    /// <summary>The link-click event: (link target or "", world point of the click).</summary>
    public HrefClickEvent? onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value;
    }

    /// <summary>The link ranges of the last rebuild.</summary>
    [ScriptIgnore]
    public IReadOnlyList<HrefInfo> HrefInfos => mHrefInfos ?? [];

    public override float PreferredWidth => PreferredWidthOf(GetRealText());

    public override float PreferredHeight => PreferredHeightOf(GetRealText());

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

    /// <summary>The text with each link replaced by its text.</summary>
    [ScriptIgnore]
    public string GetRealText() => TextMarkup.CapSizeTags(TextMarkup.KeepGroup2(TextMarkup.Link, Value));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font is null) return;
        HrefFilter();
        // The underline bars sample the atlas where the em dash lies; take it again when the text moved the atlas.
        TryGetGlyphQuad(LinkRanges.UnderlineGlyph, out var dash, out int dashVersion);
        var layout = Generate(GetRealText());
        if (layout is null) return;
        if (layout.AtlasVersion != dashVersion) TryGetGlyphQuad(LinkRanges.UnderlineGlyph, out dash, out _);
        foreach (var glyph in layout.Quads)
        {
            glyph.GetVertices(Color, m_TempVerts);
            vh.AddQuad(m_TempVerts[0], m_TempVerts[1], m_TempVerts[2], m_TempVerts[3]);
        }
        LinkRanges.CalcBoundsInfo(mHrefInfos!, vh);
        LinkRanges.AddUnderLine(mHrefInfos!, dash, FontSize, vh, m_TempVerts);
    }

    protected override void OnDestroy()
    {
        m_OnHrefClick?.RemoveAllListeners();
        m_OnHrefClick = null;
    }

    // Link ranges as vertex indices: every visible character owns one quad.
    void HrefFilter()
    {
        var ranges = mHrefInfos ??= [];
        ranges.Clear();
        string text = TextMarkup.VisibleText(Value, mTextBuilder);
        mTextBuilder.Clear();
        int cursor = 0;
        foreach (var m in TextMarkup.Matches(TextMarkup.Link, text))
        {
            mTextBuilder.Append(text.AsSpan(cursor, m.Index - cursor));
            var inner = m.Groups[2];
            ranges.Add(new HrefInfo
            {
                startIndex = mTextBuilder.Length * 4,
                endIndex = (mTextBuilder.Length + inner.Length) * 4 - 1,
                name = m.Groups[1].Value,
            });
            mTextBuilder.Append(inner.ValueSpan);
            cursor = m.Index + m.Length;
        }
    }
}
