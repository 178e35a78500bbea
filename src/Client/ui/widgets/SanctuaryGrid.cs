using System.Numerics;
using Engine;

namespace Client.UI;

/// <summary>Lays its children out on a diagonal: child i (in child order) at (<see cref="offsetX"/> × i, <see cref="offsetY"/> × i), every frame.</summary>
[DataComponent(Name = "SanctuaryGrid")]
public sealed partial class SanctuaryGrid : Behaviour
{
    public float offsetX = 63.5f;
    public float offsetY = -32;

    protected override void Update()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).LocalPosition = new Vector3(offsetX * i, offsetY * i, 0);
    }
}
