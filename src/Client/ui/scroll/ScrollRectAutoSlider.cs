using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Brings an element of a scroll view's content to the middle of the viewport: once more than
/// <see cref="limitTime"/> seconds have passed since <see cref="CenterOnItem"/>, the normalized scroll position
/// slides linearly over <see cref="limitTime"/> seconds of game time to the one that centres the element.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "ScrollRectAutoSlider")]
public sealed partial class ScrollRectAutoSlider : Behaviour
{
    public ScrollRect? scrollRect;
    public float limitTime = 0.05f;
    [ScriptIgnore, NotData] public Vector2 _newPosition;
    [ScriptIgnore, NotData] public Vector2 _startPosition;
    [ScriptIgnore, NotData] public RectTransform? contentTransform;
    [ScriptIgnore, NotData] public RectTransform? viewPointTransform;
    [ScriptIgnore, NotData] public RectTransform? target;
    [ScriptIgnore, NotData] public bool isAuto;
    [ScriptIgnore, NotData] public float timeCount;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public ScrollRectAutoSlider() { }

    /// <summary>Slides to <paramref name="target"/> once the wait is over; a new call while waiting only replaces the element.</summary>
    public void CenterOnItem(RectTransform? target)
    {
        this.target = target;
        isAuto = true;
    }

    /// <summary>A world point in <paramref name="target"/>'s local coordinates.</summary>
    [ScriptIgnore]
    public static Vector3 GetWorldPointInWidget(RectTransform target, Vector3 worldPoint) => target.Transform.InverseTransformPoint(worldPoint);

    protected override void Awake()
    {
        if (scrollRect is null) return;
        scrollRect.NormalizedPosition = new Vector2(0.5f, 0.5f);
        TakeRects();
    }

    protected override void Update()
    {
        if (scrollRect is null || !EngineObject.IsAlive(scrollRect)) return;
        if (contentTransform is null) TakeRects();
        if (contentTransform is null || viewPointTransform is null || !isAuto) return;
        timeCount += World.Current.Time.DeltaTime;
        if (timeCount <= limitTime) return;
        timeCount = 0;
        isAuto = false;
        if (target is null || !EngineObject.IsAlive(target)) return;
        var view = scrollRect.Transform;
        var viewCentre = view.InverseTransformPoint(Centre(viewPointTransform));
        var targetCentre = view.InverseTransformPoint(Centre(target));
        _startPosition = scrollRect.NormalizedPosition;
        _newPosition = _startPosition;
        var contentSize = contentTransform.Size;
        var viewSize = viewPointTransform.Size;
        if (contentSize.X != viewSize.X)
            _newPosition.X = Math.Clamp(_startPosition.X - (viewCentre.X - targetCentre.X) / (contentSize.X - viewSize.X), 0, 1);
        if (contentSize.Y != viewSize.Y)
            _newPosition.Y = Math.Clamp(_startPosition.Y - (viewCentre.Y - targetCentre.Y) / (contentSize.Y - viewSize.Y), 0, 1);
        var slider = scrollRect;
        Vector2 from = _startPosition, to = _newPosition;
        Tween.Value(slider.SceneObject, 0, 1, limitTime).SetOnUpdate(share =>
        {
            if (EngineObject.IsAlive(slider)) slider.NormalizedPosition = from + (to - from) * share;
        });
    }

    void TakeRects()
    {
        contentTransform = scrollRect!.Content;
        viewPointTransform = scrollRect.Viewport;
    }

    /// <summary>The centre of a rectangle in world space: its parent's transform applied to its local position moved to the middle of its rectangle.</summary>
    static Vector3 Centre(RectTransform rect)
    {
        var size = rect.Size;
        var local = rect.Transform.LocalPosition + new Vector3((0.5f - rect.Pivot.X) * size.X, (0.5f - rect.Pivot.Y) * size.Y, 0);
        return rect.Transform.Parent is { } parent ? parent.TransformPoint(local) : local;
    }
}
