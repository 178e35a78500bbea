using System.Numerics;
using Engine.Graphics;

namespace Engine.UI.Sdf;

/// <summary>
/// A UI text drawn from signed distance fields: rich tags (colour, size, bold, italic, links with IDs, gradient
/// presets, alignment), an outline and a softness drawn by the shader, and characters its font asset lacks taken
/// from the global fallback list. The glyphs of its own asset's first atlas texture are drawn by this graphic;
/// those of every other texture (fallback assets, further pages) by a <see cref="SdfSubMeshUI"/> on a child
/// object. The layout's records are in <see cref="TextInfo"/>; their arrays come from the package's pools and go
/// back when the text is destroyed.
/// </summary>
public sealed class SdfText : Graphic, ILayoutElement
{
    static readonly Lazy<Material> s_material = new(() => new Material(Shader.Find("Engine/UI/SdfText")!) { Name = "SDF Text" });
    [ThreadStatic] static SdfTextGenerator? s_generator;

    SdfTextInfo _info = new();
    string _text = "";
    SdfFontAsset? _font;
    float _fontSize = 36;
    SdfFontStyles _fontStyle;
    bool _richText = true;
    bool _wordWrapping = true;
    HorizontalAlignmentOptions _horizontal;
    VerticalAlignmentOptions _vertical;
    float _lineSpacing = 1;
    float _characterSpacing;
    float _outlineWidth;
    Color _outlineColor = Color.Black;
    float _softness;
    SdfColorGradient? _gradient;

    static SdfTextGenerator Generator => s_generator ??= new();

    /// <summary>The material every SDF text draws with ("Engine/UI/SdfText").</summary>
    public static Material DefaultSdfMaterial => s_material.Value;

    /// <summary>The string shown, with its tags when <see cref="RichText"/> is on.</summary>
    public string Text { get => _text; set => Set(ref _text, value ?? ""); }

    /// <summary>The font asset drawn with; the package's default asset unless set.</summary>
    public SdfFontAsset? FontAsset
    {
        get => _font is { IsDestroyed: false } ? _font : SdfSettings.DefaultFontAsset;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The size of the text in the rectangle's units (an em).</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(0.01f, value)); }

    public SdfFontStyles FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }

    public bool RichText { get => _richText; set => Set(ref _richText, value); }

    public bool EnableWordWrapping { get => _wordWrapping; set => Set(ref _wordWrapping, value); }

    public HorizontalAlignmentOptions HorizontalAlignment { get => _horizontal; set => Set(ref _horizontal, value); }

    public VerticalAlignmentOptions VerticalAlignment { get => _vertical; set => Set(ref _vertical, value); }

    /// <summary>Multiplies the distance from one line to the next.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>Extra room after each character, in the rectangle's units.</summary>
    public float CharacterSpacing { get => _characterSpacing; set => Set(ref _characterSpacing, value); }

    /// <summary>The outline's width, 0 (none) to 1 (the whole reach of the distance field).</summary>
    public float OutlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, Math.Clamp(value, 0, 1)); }

    public Color OutlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }

    /// <summary>How far the edges blur, 0 (crisp) to 1.</summary>
    public float Softness { get => _softness; set => Set(ref _softness, Math.Clamp(value, 0, 1)); }

    /// <summary>The gradient of the whole text (a gradient tag replaces it inside the tag).</summary>
    public SdfColorGradient? ColorGradientPreset
    {
        get => _gradient;
        set
        {
            if (ReferenceEquals(_gradient, value)) return;
            _gradient = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The records of the last layout (characters, words, links, lines, pages, meshes).</summary>
    public SdfTextInfo TextInfo => _info;

    public override Texture? MainTexture => FontAsset is { IsDestroyed: false } f ? f.PageTexture(0) : null;

    /// <summary>The width of the widest line, nothing wrapped.</summary>
    public float PreferredWidth => Generator.Measure(this, _info, float.PositiveInfinity).X;

    /// <summary>The height of the lines wrapped at the rectangle's width.</summary>
    public float PreferredHeight => Generator.Measure(this, _info, RectTransform.Size.X).Y;

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Lays the text out now (its records and meshes), outside the canvas's rebuild.</summary>
    public void ForceMeshUpdate()
    {
        if (!_info.released) Generator.Generate(this, _info, RectTransform.Size, RectTransform.Pivot);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Material, DefaultMaterial)) Material = s_material.Value;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_info.released || FontAsset is null) return;
        Generator.Generate(this, _info, RectTransform.Size, RectTransform.Pivot);
        // The own asset's first page always has the first mesh (it may hold no vertices) and is drawn here.
        AddQuads(vh, _info.meshInfo[0]);
        UpdateSubMeshes(1);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _info.Release();
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _info = new SdfTextInfo();
        // The copies of the original's sub-meshes draw the original's meshes: this copy makes its own.
        foreach (var sub in SceneObject.GetComponentsInChildren<SdfSubMeshUI>(includeInactive: true))
            if (ReferenceEquals(sub.Owner, original)) Destroy(sub.SceneObject);
    }

    /// <summary>Appends the quads of a mesh to the helper (four vertices each).</summary>
    internal static void AddQuads(VertexHelper vh, in SdfMeshInfo mesh)
    {
        var v = mesh.Vertices;
        for (int i = 0; i + 3 < mesh.VertexCount; i += 4) vh.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
    }

    void UpdateSubMeshes(int from)
    {
        int needed = _info.meshCount - from;
        Sdf_ArrayPool<SdfSubMeshUI?>.Resize(ref _info.subMeshes, Math.Max(needed, 1));
        for (int k = 0; k < _info.subMeshes.Length; k++)
        {
            var sub = _info.subMeshes[k];
            if (k >= needed)
            {
                if (sub is not null && IsAlive(sub)) sub.Show(-1, null);
                continue;
            }
            if (sub is null || !IsAlive(sub)) _info.subMeshes[k] = sub = SdfSubMeshUI.Create(this);
            var mesh = _info.meshInfo[from + k];
            sub.Show(from + k, mesh.FontAsset!.PageTexture(mesh.Page));
        }
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
