using Engine.UI;

namespace Client.UI;

/// <summary>Repeats its graphic's mesh <see cref="number"/> times in a row, each copy <see cref="interval"/> units right of the one before.</summary>
public sealed class UIImageDotLine : BaseMeshEffect
{
    public int number = 2;
    public int interval = 10;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || number <= 1) return;
        var source = new List<UIVertex>();
        vh.GetUIVertexStream(source);
        var result = new List<UIVertex>(source.Count * number);
        result.AddRange(source);
        for (int i = 1; i < number; i++)
        {
            float dx = i * interval;
            foreach (var v in source)
            {
                var copy = v;
                copy.Position.X += dx;
                result.Add(copy);
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }
}
