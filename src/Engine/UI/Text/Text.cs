using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A graphic that draws a string with a font: one quad per visible character, sampling the font's atlas.
/// The mesh is generated again when a setting, the rectangle or the font's atlas changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    /// <summary>The family asked of the system font list when a text has no font of its own.</summary>
    public const string DefaultFamily = "sans-serif";

    static Font? s_defaultFont;
    // Worlds run on threads of their own (tests run them side by side): each thread lays text out with its own generator.
    [ThreadStatic] static TextGenerator? s_generator;

    static TextGenerator Generator => s_generator ??= new();

    readonly TextGenerationSettings _settings = new();
    string _value = "";
    Font? _font;
    Font? _listening;
    bool _generating;

    /// <summary>The font of texts that set none: the system's sans-serif family.</summary>
    public static Font? DefaultFont => s_defaultFont ??= Font.FromSystem(DefaultFamily);

    /// <summary>The string shown (with its rich-text tags when <see cref="SupportRichText"/> is on).</summary>
    public string Value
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
    public float PreferredWidth => Font is null ? 0 : Generator.GetPreferredWidth(_value, Settings(Vector2.Zero));

    /// <summary>The height the text needs at the rectangle's width, nothing truncated.</summary>
    public float PreferredHeight => Font is null ? 0 : Generator.GetPreferredHeight(_value, Settings(new Vector2(RectTransform.Size.X, 0)));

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
        FontSizeUsed = FontSize;
        if (Font is null || _value.Length == 0) return;
        TextLayout layout;
        _generating = true;
        try
        {
            layout = Generator.Generate(_value, Settings(RectTransform.Size));
        }
        finally
        {
            _generating = false;
        }
        FontSizeUsed = layout.FontSizeUsed;
        var tint = Color;
        foreach (var q in layout.Quads)
        {
            var c = q.Color * tint;
            vh.AddQuad(
                new UIVertex(new Vector3(q.BottomLeft, 0), c, q.UvBottomLeft),
                new UIVertex(new Vector3(q.TopLeft, 0), c, q.UvTopLeft),
                new UIVertex(new Vector3(q.TopRight, 0), c, q.UvTopRight),
                new UIVertex(new Vector3(q.BottomRight, 0), c, q.UvBottomRight));
        }
    }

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
