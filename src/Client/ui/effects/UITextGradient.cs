using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A vertical two-colour gradient over its graphic: each vertex takes the colour between <see cref="bottomColor"/>
/// at the mesh's lowest point and <see cref="topColor"/> at its highest (8-bit channels, alpha kept). Setting the
/// colours applies at the graphic's next rebuild. A mesh whose vertices all lie at one height takes the top colour.
/// </summary>
[ScriptFacing]
public sealed class UITextGradient : BaseMeshEffect
{
    /// <summary>The colour at the top, held in 8-bit channels.</summary>
    public Color topColor = Color.White;

    /// <summary>The colour at the bottom, held in 8-bit channels.</summary>
    public Color bottomColor = Color.Black;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public UITextGradient() { }

    public void SetTopColor(Color color) => topColor = Color32.FromColor(color).ToColor();

    public void SetBottomColor(Color color) => bottomColor = Color32.FromColor(color).ToColor();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var verts = VertexListPool.Get();
        try
        {
            vh.GetUIVertexStream(verts);
            if (verts.Count == 0) return;
            ApplyGradient(verts);
            vh.Clear();
            vh.AddUIVertexTriangleStream(verts);
        }
        finally
        {
            VertexListPool.Release(verts);
        }
    }

    void ApplyGradient(List<UIVertex> verts)
    {
        // Top and bottom are found each on its own (a first vertex that is both counts for both).
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var v in verts)
        {
            top = MathF.Max(top, v.Position.Y);
            bottom = MathF.Min(bottom, v.Position.Y);
        }
        float height = top - bottom;
        var to = Color32.FromColor(topColor);
        var from = Color32.FromColor(bottomColor);
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            float t = height > 0 ? Math.Clamp((v.Position.Y - bottom) / height, 0, 1) : 1;
            byte alpha = Color32.ToByte(v.Color.A);
            v.Color = new Color32(Channel(from.R, to.R, t), Channel(from.G, to.G, t), Channel(from.B, to.B, t), alpha).ToColor();
            verts[i] = v;
        }
    }

    static byte Channel(byte from, byte to, float t) => (byte)(int)(from + t * (to - from));
}
