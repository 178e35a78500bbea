using Engine.UI;

namespace Client.UI;

/// <summary>
/// An outline in eight directions: eight copies of the mesh in the effect colour, moved by the effect distance
/// diagonally and along each axis, drawn under the unmoved mesh (nine times the vertices).
/// </summary>
public sealed class Outline8 : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var verts = VertexListPool.Get();
        try
        {
            vh.GetUIVertexStream(verts);
            int n = verts.Count;
            if (verts.Capacity < 9 * n) verts.Capacity = 9 * n;
            var color = Color32.FromColor(EffectColor);
            var d = EffectDistance;
            int start = 0;
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                {
                    if (i == 0 && j == 0) continue;
                    ApplyShadow(verts, color, start, start + n, d.X * i, d.Y * j);
                    start += n;
                }
            vh.Clear();
            vh.AddUIVertexTriangleStream(verts);
        }
        finally
        {
            VertexListPool.Release(verts);
        }
    }
}
