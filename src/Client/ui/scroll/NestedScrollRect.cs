using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Lets a scroll view inside another scroll view of the other direction hand each drag step to whichever of the
/// two suits the step's direction: the enclosing one gets every drag event, and each step switches on only the
/// view that scrolls that way (both are on again when the drag ends). Placed before the scroll view on the inner
/// view's object, so that a step's choice applies to that step.
/// </summary>
[DataComponent(Name = "NestedScrollRect")]
public sealed partial class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The enclosing scroll view; the second scroll view at or above this object when not set.</summary>
    public ScrollRect? anotherScrollRect;

    /// <summary>Whether this (inner) scroll view scrolls vertically.</summary>
    public bool thisIsUpAndDown = true;

    [NotData] public ScrollRect? thisScrollRect;

    public void OnBeginDrag(PointerEventData eventData) => Outer()?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (Outer() is not { } outer) return;
        outer.OnDrag(eventData);
        float angle = AngleFromUp(eventData.Delta);
        bool across = angle > 45 && angle < 135;
        if (thisScrollRect is not null) thisScrollRect.Enabled = across ? !thisIsUpAndDown : thisIsUpAndDown;
        outer.Enabled = across ? thisIsUpAndDown : !thisIsUpAndDown;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Outer() is not { } outer) return;
        outer.OnEndDrag(eventData);
        outer.Enabled = true;
        if (thisScrollRect is not null) thisScrollRect.Enabled = true;
    }

    protected override void Awake() => thisScrollRect = SceneObject.GetComponent<ScrollRect>();

    ScrollRect? Outer()
    {
        if (anotherScrollRect is null || !EngineObject.IsAlive(anotherScrollRect))
        {
            var views = SceneObject.GetComponentsInParent<ScrollRect>(includeInactive: true);
            anotherScrollRect = views.Length >= 2 ? views[1] : null;
        }
        return anotherScrollRect;
    }

    /// <summary>Degrees between the movement and straight up; 0 for a movement too small to have a direction.</summary>
    static float AngleFromUp(Vector2 delta)
    {
        float lengths = delta.Length();
        if (lengths < 1e-15f) return 0;
        float cos = Math.Clamp(Vector2.Dot(delta, Vector2.UnitY) / lengths, -1, 1);
        return MathF.Acos(cos) * (180 / MathF.PI);
    }
}
