using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A graphic that draws a string with a font: one quad per visible character, sampling the font's atlas.
/// The mesh is generated again when a setting, the rectangle or the font's atlas changes. A derived text may
/// lay out a text of its own making (<see cref="Generate"/>) and build its mesh from the quads.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>The family asked of the system font list when a text has no font of its own.</summary>
    public const string DefaultFamily = "sans-serif";

    static Font? s_defaultFont;
    // Worlds run on threads of their own (tests run them side by side): each thread lays text out with its own generator.
    [ThreadStatic] static TextGenerator? s_generator;
    [ThreadStatic] static TextGenerator? s_glyphGenerator;

    static TextGenerator Generator => s_generator ??= new();

    readonly TextGenerationSettings _settings = new();
    string _value = "";
    Font? _font;
    Font? _listening;
    bool _generating;

    /// <summary>The font of texts that set none: the system's sans-serif family.</summary>
    public static Font? DefaultFont => s_defaultFont ??= Font.FromSystem(DefaultFamily);

    /// <summary>The string shown (with its rich-text tags when <see cref="SupportRichText"/> is on).</summary>
    public virtual string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (_value == value) return;
            _value = value;
            Changed();
        }
    }

    /// <summary>The font drawn with; the default font unless set.</summary>
    public Font? Font
    {
        get => _font ?? DefaultFont;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            if (IsActiveAndEnabled) Listen();
            SetAllDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize
    {
        get => _settings.FontSize;
        set
        {
            if (_settings.FontSize == Math.Max(1, value)) return;
            _settings.FontSize = Math.Max(1, value);
            Changed();
        }
    }

    public FontStyle FontStyle
    {
        get => _settings.FontStyle;
        set
        {
            if (_settings.FontStyle == value) return;
            _settings.FontStyle = value;
            Changed();
        }
    }

    /// <summary>Whether the rich-text tags (b, i, size, color) style the text instead of being shown.</summary>
    public bool SupportRichText
    {
        get => _settings.RichText;
        set
        {
            if (_settings.RichText == value) return;
            _settings.RichText = value;
            Changed();
        }
    }

    /// <summary>Multiplies the distance from one line to the next.</summary>
    public float LineSpacing
    {
        get => _settings.LineSpacing;
        set
        {
            if (_settings.LineSpacing == value) return;
            _settings.LineSpacing = value;
            Changed();
        }
    }

    public TextAnchor Alignment
    {
        get => _settings.Alignment;
        set
        {
            if (_settings.Alignment == value) return;
            _settings.Alignment = value;
            Changed();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _settings.HorizontalOverflow;
        set
        {
            if (_settings.HorizontalOverflow == value) return;
            _settings.HorizontalOverflow = value;
            Changed();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _settings.VerticalOverflow;
        set
        {
            if (_settings.VerticalOverflow == value) return;
            _settings.VerticalOverflow = value;
            Changed();
        }
    }

    /// <summary>Shrinks or grows the size within the min and max sizes to the largest at which the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => _settings.ResizeTextForBestFit;
        set
        {
            if (_settings.ResizeTextForBestFit == value) return;
            _settings.ResizeTextForBestFit = value;
            Changed();
        }
    }

    public int ResizeTextMinSize
    {
        get => _settings.ResizeTextMinSize;
        set
        {
            if (_settings.ResizeTextMinSize == Math.Max(1, value)) return;
            _settings.ResizeTextMinSize = Math.Max(1, value);
            Changed();
        }
    }

    public int ResizeTextMaxSize
    {
        get => _settings.ResizeTextMaxSize;
        set
        {
            if (_settings.ResizeTextMaxSize == Math.Max(1, value)) return;
            _settings.ResizeTextMaxSize = Math.Max(1, value);
            Changed();
        }
    }

    /// <summary>The size the last mesh was generated at (the best-fit size when best fit is on).</summary>
    public int FontSizeUsed { get; private set; }

    public override Texture? MainTexture => Font?.Texture;

    /// <summary>The width the text needs on unbroken lines.</summary>
    public virtual float PreferredWidth => PreferredWidthOf(_value);

    /// <summary>The height the text needs at the rectangle's width, nothing truncated.</summary>
    public virtual float PreferredHeight => PreferredHeightOf(_value);

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>
    /// Lays <paramref name="value"/> out with this text's settings in its rectangle, placed as this text's own
    /// string is drawn (positions relative to the pivot); null without a font. The layout is reused by the next
    /// layout made on this thread.
    /// </summary>
    public TextLayout? Layout(string value) => Font is null ? null : Generator.Generate(value, Settings(RectTransform.Size));

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_listening is not null) _listening.AtlasRebuilt -= OnAtlasRebuilt;
        _listening = null;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var layout = Generate(_value);
        if (layout is null) return;
        Span<UIVertex> q = stackalloc UIVertex[4];
        foreach (var glyph in layout.Quads)
        {
            glyph.GetVertices(Color, q);
            vh.AddQuad(q[0], q[1], q[2], q[3]);
        }
    }

    /// <summary>
    /// Lays <paramref name="text"/> out in the rectangle with this text's settings (null without a font or with an
    /// empty text) and takes its size as <see cref="FontSizeUsed"/>. An atlas rebuild caused by this layout does not
    /// mark the text dirty: the quads already have the moved glyphs. The layout is reused by the next call.
    /// </summary>
    protected TextLayout? Generate(string text)
    {
        FontSizeUsed = FontSize;
        if (Font is null || text.Length == 0) return null;
        var layout = Layout(text, Generator);
        FontSizeUsed = layout.FontSizeUsed;
        return layout;
    }

    /// <summary>
    /// The quad of the first glyph of <paramref name="glyph"/> laid out alone with this text's settings, and the
    /// atlas version its texture coordinates belong to (take it again when a later layout moved the atlas). It uses
    /// a generator of its own, so the layout of <see cref="Generate"/> stays valid.
    /// </summary>
    protected bool TryGetGlyphQuad(string glyph, out GlyphQuad quad, out int atlasVersion)
    {
        quad = default;
        atlasVersion = -1;
        if (Font is null || glyph.Length == 0) return false;
        var layout = Layout(glyph, s_glyphGenerator ??= new());
        atlasVersion = layout.AtlasVersion;
        if (layout.Quads.Count == 0) return false;
        quad = layout.Quads[0];
        return true;
    }

    TextLayout Layout(string text, TextGenerator generator)
    {
        _generating = true;
        try
        {
            return generator.Generate(text, Settings(RectTransform.Size));
        }
        finally
        {
            _generating = false;
        }
    }

    /// <summary>The width <paramref name="text"/> needs on unbroken lines with this text's settings.</summary>
    protected float PreferredWidthOf(string text) => Font is null ? 0 : Generator.GetPreferredWidth(text, Settings(Vector2.Zero));

    /// <summary>The height <paramref name="text"/> needs at the rectangle's width with this text's settings.</summary>
    protected float PreferredHeightOf(string text) => Font is null ? 0 : Generator.GetPreferredHeight(text, Settings(new Vector2(RectTransform.Size.X, 0)));

    TextGenerationSettings Settings(Vector2 extents)
    {
        _settings.Font = Font;
        _settings.Color = Color.White;
        _settings.GenerationExtents = extents;
        _settings.Pivot = RectTransform.Pivot;
        _settings.ScaleFactor = Canvas?.ScaleFactor ?? 1f;
        return _settings;
    }

    void Changed()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    void Listen()
    {
        var font = Font;
        if (ReferenceEquals(_listening, font)) return;
        if (_listening is not null) _listening.AtlasRebuilt -= OnAtlasRebuilt;
        _listening = font;
        if (font is not null) font.AtlasRebuilt += OnAtlasRebuilt;
    }

    // Glyphs moved: every text of the font generates again, except the one whose generation made the room,
    // which placed its glyphs after the move.
    void OnAtlasRebuilt(Font font)
    {
        if (!_generating) SetVerticesDirty();
    }
}
