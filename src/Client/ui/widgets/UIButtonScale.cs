using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>Press feedback: while the pointer is down on its object, every listed object takes <see cref="scale"/>; on release, <see cref="defaultScale"/> (the first listed object's scale when created).</summary>
[DataComponent(Name = "UIButtonScale")]
public sealed partial class UIButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public List<SceneObject> list = new();
    public Vector3 scale = new(1.2f, 1.2f, 1.2f);
    public Vector3 defaultScale = Vector3.One;

    public void OnPointerDown(PointerEventData eventData) => ScaleAll(scale);

    public void OnPointerUp(PointerEventData eventData) => ScaleAll(defaultScale);

    protected override void Awake()
    {
        if (list.Count > 0 && EngineObject.IsAlive(list[0])) defaultScale = list[0].Transform.LocalScale;
    }

    void ScaleAll(Vector3 value)
    {
        foreach (var o in list)
            if (EngineObject.IsAlive(o)) o.Transform.LocalScale = value;
    }
}
