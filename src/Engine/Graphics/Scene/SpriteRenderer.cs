using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Draws a <see cref="Sprite"/> in the world as a quad in its object's x-y plane: the sprite's rectangle in
/// units (pixels / pixels per unit) placed around its pivot, tinted by <see cref="Color"/> and mirrored about the
/// pivot by <see cref="FlipX"/> and <see cref="FlipY"/>. It starts with the shared "Engine/Sprite" material
/// (transparent queue, both faces); the sprite's texture reaches the material as "_MainTex" through the
/// renderer's property block, so sprites of different textures share one material. No sprite draws nothing.
/// </summary>
[DisallowMultiple]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases the quad's mesh.")]
public sealed class SpriteRenderer : Renderer
{
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    static Material? s_default;

    Mesh _mesh = new("Sprite");
    MaterialPropertyBlock _drawBlock = new();
    Vector3[] _positions = new Vector3[4];
    Vector2[] _uvs = new Vector2[4];
    Color[] _colors = new Color[4];
    Sprite? _sprite;
    Color _color = Color.White;
    bool _flipX, _flipY, _dirty = true;

    public SpriteRenderer()
    {
        _mesh.MarkDynamic();
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material sprite renderers start with (one for the process, "Engine/Sprite").</summary>
    public static Material DefaultMaterial => s_default ??= new Material(Shader.Find("Engine/Sprite")!) { Name = "Sprites-Default" };

    public Sprite? Sprite { get => _sprite; set { _sprite = value; _dirty = true; } }

    /// <summary>Multiplies the sprite's pixels (written into the quad's vertex colours).</summary>
    public Color Color { get => _color; set { _color = value; _dirty = true; } }

    public bool FlipX { get => _flipX; set { _flipX = value; _dirty = true; } }

    public bool FlipY { get => _flipY; set { _flipY = value; _dirty = true; } }

    public override Mesh? RenderMesh
    {
        get
        {
            Rebuild();
            return _sprite is null ? null : _mesh;
        }
    }

    internal override MaterialPropertyBlock? PropertyBlock
    {
        get
        {
            var own = base.PropertyBlock;
            _drawBlock.Clear();
            if (own is not null) _drawBlock.Sheet.CopyFrom(own.Sheet);
            if (_sprite is not null && !(own?.HasProperty(s_mainTexId) ?? false)) _drawBlock.SetTexture(s_mainTexId, _sprite.Texture);
            return _drawBlock.IsEmpty ? null : _drawBlock;
        }
    }

    protected internal override void PrepareForRender() => Rebuild();

    protected internal override void OnDestroy() => _mesh.Dispose();

    /// <summary>A copy builds its quad into a mesh of its own.</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _mesh = new Mesh("Sprite");
        _mesh.MarkDynamic();
        _drawBlock = new MaterialPropertyBlock();
        (_positions, _uvs, _colors) = (new Vector3[4], new Vector2[4], new Color[4]);
        _dirty = true;
    }

    void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_sprite is null) { _mesh.Clear(); return; }
        var rect = _sprite.Rect;
        float w = rect.Width / _sprite.PixelsPerUnit, h = rect.Height / _sprite.PixelsPerUnit;
        float x0 = -_sprite.Pivot.X * w, y0 = -_sprite.Pivot.Y * h;
        float x1 = x0 + w, y1 = y0 + h;
        if (_flipX) (x0, x1) = (-x0, -x1);
        if (_flipY) (y0, y1) = (-y0, -y1);
        var uv = _sprite.OuterUV;
        _positions[0] = new Vector3(x0, y0, 0);
        _positions[1] = new Vector3(x0, y1, 0);
        _positions[2] = new Vector3(x1, y1, 0);
        _positions[3] = new Vector3(x1, y0, 0);
        _uvs[0] = new Vector2(uv.X, uv.Y);
        _uvs[1] = new Vector2(uv.X, uv.W);
        _uvs[2] = new Vector2(uv.Z, uv.W);
        _uvs[3] = new Vector2(uv.Z, uv.Y);
        Array.Fill(_colors, _color);
        if (_mesh.VertexCount != 4)
        {
            _mesh.Clear();
            _mesh.SetVertices(_positions);
            _mesh.SetUVs(0, _uvs);
            _mesh.SetColors(_colors);
            _mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            return;
        }
        _mesh.SetVertices(_positions);
        _mesh.SetUVs(0, _uvs);
        _mesh.SetColors(_colors);
    }
}
