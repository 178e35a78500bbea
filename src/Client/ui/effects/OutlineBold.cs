using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A bold outline with a drop shadow, vertical only: a copy in the effect colour one distance down, a copy in
/// <see cref="shadowColor"/> two distances up, the unmoved mesh, then a copy in the effect colour one distance up
/// drawn over it (three times the vertices). The horizontal distance is not used.
/// </summary>
public sealed class OutlineBold : Shadow
{
    public Color shadowColor = Color.Clear;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var verts = VertexListPool.Get();
        try
        {
            vh.GetUIVertexStream(verts);
            int n = verts.Count;
            if (verts.Capacity < 3 * n) verts.Capacity = 3 * n;
            var color = Color32.FromColor(EffectColor);
            float dy = EffectDistance.Y;
            ApplyShadow(verts, color, 0, n, 0, -dy);
            ApplyShadow(verts, color, n, 2 * n, 0, dy);
            ApplyShadow(verts, Color32.FromColor(shadowColor), n, 2 * n, 0, dy);
            vh.Clear();
            vh.AddUIVertexTriangleStream(verts);
        }
        finally
        {
            VertexListPool.Release(verts);
        }
    }
}
