using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Client.Effects;

/// <summary>Per-detail-level object triples of an effect; which level shows is decided by the scripts or templates.</summary>
[DataComponent(Name = "EffectGameObjectLod")]
public sealed partial class EffectGameObjectLod : Component
{
    [DataRecord]
    [SuppressMessage("Design", "CA1034", Justification = "Templates name the record EffectGameObjectLod.GameObjectInfo.")]
    public sealed partial class GameObjectInfo
    {
        public SceneObject? high;
        public SceneObject? midlle;
        public SceneObject? low;
    }

    public GameObjectInfo[] objLodList = [];
}
