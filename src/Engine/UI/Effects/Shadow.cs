using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a copy of its graphic's mesh under it, moved by <see cref="EffectDistance"/> and drawn in
/// <see cref="EffectColor"/> (with the graphic's own alpha multiplied in when <see cref="UseGraphicAlpha"/> is on).
/// Derived effects call <see cref="ApplyShadow"/> more than once for outlines.
/// </summary>
public class Shadow : BaseMeshEffect
{
    Color _effectColor = new(0, 0, 0, 0.5f);
    Vector2 _effectDistance = new(1, -1);
    bool _useGraphicAlpha = true;

    /// <summary>Largest distance on either axis.</summary>
    public const float MaxEffectDistance = 600;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            if (_effectColor == value) return;
            _effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            value = Vector2.Clamp(value, new Vector2(-MaxEffectDistance), new Vector2(MaxEffectDistance));
            if (_effectDistance == value) return;
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            if (_useGraphicAlpha == value) return;
            _useGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var stream = VertexListPool.Get();
        try
        {
            vh.GetUIVertexStream(stream);
            int n = stream.Count;
            if (stream.Capacity < 2 * n) stream.Capacity = 2 * n;
            ApplyShadow(stream, Color32.FromColor(EffectColor), 0, n, EffectDistance.X, EffectDistance.Y);
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
        finally
        {
            VertexListPool.Release(stream);
        }
    }

    /// <summary>
    /// For each vertex from <paramref name="start"/> to <paramref name="end"/> − 1 in order: a copy of it is appended
    /// to the list, then it is replaced by itself moved by (<paramref name="x"/>, <paramref name="y"/>) in
    /// <paramref name="color"/>, whose alpha is multiplied by the vertex's own (8-bit, integer division) when
    /// <see cref="UseGraphicAlpha"/> is on. The range then holds the moved copies and the sources sit at the end.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        for (int k = start; k < end; k++)
        {
            var v = verts[k];
            verts.Add(v);
            v.Position.X += x;
            v.Position.Y += y;
            var c = color;
            if (_useGraphicAlpha) c = c with { A = (byte)(c.A * Color32.ToByte(verts[k].Color.A) / 255) };
            v.Color = c.ToColor();
            verts[k] = v;
        }
    }
}
