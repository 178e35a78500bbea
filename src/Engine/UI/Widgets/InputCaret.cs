using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What an input field draws under its text while it is edited: the caret, or the highlight behind the
/// selected characters. It lies on the text's rectangle, just before the text in the hierarchy, so it is
/// drawn behind it; it takes no raycasts. Made by the field; its rectangles are in the text's space.
/// </summary>
internal sealed class InputCaret : Graphic
{
    readonly List<Rect> _rects = new();

    /// <summary>The rectangles drawn (the caret's, or one per selected line).</summary>
    public IReadOnlyList<Rect> Rects => _rects;

    public InputCaret() => RaycastTarget = false;

    /// <summary>Draws <paramref name="rects"/> in <paramref name="color"/>; nothing is rebuilt when both are as before.</summary>
    public void Show(List<Rect> rects, Color color)
    {
        if (color == Color && rects.SequenceEqual(_rects)) return;
        _rects.Clear();
        _rects.AddRange(rects);
        Color = color;
        SetVerticesDirty();
    }

    /// <summary>Puts this rectangle on <paramref name="text"/>'s: same parent, place, size and pivot, just before it.</summary>
    public void Follow(RectTransform text)
    {
        var own = RectTransform;
        if (!ReferenceEquals(own.Transform.Parent, text.Transform.Parent)) own.Transform.SetParent(text.Transform.Parent, false);
        if (own.AnchorMin != text.AnchorMin || own.AnchorMax != text.AnchorMax || own.Pivot != text.Pivot
            || own.AnchoredPosition != text.AnchoredPosition || own.SizeDelta != text.SizeDelta)
            own.Set(text.AnchorMin, text.AnchorMax, text.Pivot, text.AnchoredPosition, text.SizeDelta);
        var t = own.Transform;
        var tt = text.Transform;
        if (t.LocalRotation != tt.LocalRotation) t.LocalRotation = tt.LocalRotation;
        if (t.LocalScale != tt.LocalScale) t.LocalScale = tt.LocalScale;
        int index = tt.GetSiblingIndex();
        int mine = t.GetSiblingIndex();
        if (mine != index - 1) t.SetSiblingIndex(mine < index ? index - 1 : index);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        foreach (var r in _rects) vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, Color);
    }
}
