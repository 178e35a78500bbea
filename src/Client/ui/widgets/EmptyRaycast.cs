using Engine.UI;

namespace Client.UI;

/// <summary>An invisible hit area: a UI graphic with no geometry that still takes raycasts over its rectangle.</summary>
public sealed class EmptyRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
