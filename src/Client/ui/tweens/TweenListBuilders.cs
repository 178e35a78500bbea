/*
 * Builds the engine tweens for the UI move, move, fade, scale, rotate and colour settings of a
 * list item. Each builder looks up the component it needs on the item's target, picks an end value
 * from the item's mode, and returns the tween with its start value set through SetFrom or already
 * written to the target. No state is kept here, but some builders change the target at once, so
 * call them when the item should start. Scaling, turning and the from-to moves can end at the pose
 * the target has during the call, so that pose must be the resting one.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The tweens of the item kinds. Each lasts the item's time; a kind that needs a UI rectangle makes no tween for a
/// target without one, and a mode or axis outside its list makes none either (null).
/// </summary>
static class TweenListBuilders
{
    /// <summary>
    /// Compared with a squared length, so it treats vectors shorter than about 0.00001 as zero.
    /// </summary>
    const float ZeroLengthSquared = 9.99999944e-11f;

    /// <summary>Jumps the rectangle to the start (always), then moves its anchored position to the mode's target.</summary>
    public static TweenDescr? UseUIMove(TweenListItem item)
    {
        // The item's target must be set before any builder runs; none of them checks it for null.
        var target = item._gameobject!;
        if (target.GetComponent<RectTransform>() is not { } rect) return null;
        // Written before the mode is examined, so the jump stays even when the method then returns
        // null.
        rect.AnchoredPosition = new Vector2(item._vtFromValue.X, item._vtFromValue.Y);
        // World and local variants give the same target here. The append modes add to the local
        // position as read after the jump above.
        Vector3? to = item._mode_move switch
        {
            LTCoordMode.World or LTCoordMode.Local => item._vtValue,
            LTCoordMode.WorldAppend or LTCoordMode.LocalAppend => target.Transform.LocalPosition + item._vtValue,
            LTCoordMode.LocalFromTo or LTCoordMode.WorldFromTo => item._vtToValue,
            _ => null,
        };
        if (to is not { } t) return null;
        // A single-axis item passes on only that component of the target, leaving the others out
        // of the tween.
        return Axis(item._vtMode) is int axis
            ? Tween.MoveAnchoredAxis(rect, axis, Component(t, axis), item._fTime)
            : item._vtMode == LTVector3Mode.XYZ ? Tween.MoveAnchored3D(rect, t, item._fTime) : null;
    }

    /// <summary>Moves the object's world or local position (one axis, or all) by the coordinate mode.</summary>
    public static TweenDescr? UseMove(TweenListItem item)
    {
        var t = item._gameobject!.Transform;
        int? axis = Axis(item._vtMode);
        // Rejects an unusable axis mode before Place can move anything.
        if (axis is null && item._vtMode != LTVector3Mode.XYZ) return null;
        bool world = item._mode_move is LTCoordMode.World or LTCoordMode.WorldAppend or LTCoordMode.WorldFromTo;
        // Read before Place runs, because the from-to modes use it as their end.
        var current = world ? t.Position : t.LocalPosition;
        Vector3 to;
        switch (item._mode_move)
        {
            case LTCoordMode.World or LTCoordMode.Local: to = item._vtValue; break;
            case LTCoordMode.WorldAppend or LTCoordMode.LocalAppend: to = current + item._vtValue; break;
            // The start is an offset from the current local position: at X 10 with a start value
            // of -30, the object is put at -20 and moves back to 10.
            case LTCoordMode.LocalFromTo:
                Place(t, world: false, axis, current + item._vtFromValue);
                to = current;
                break;
            // Unlike the local case, the start value is an absolute world position, not an offset.
            case LTCoordMode.WorldFromTo:
                Place(t, world: true, axis, item._vtFromValue);
                to = current;
                break;
            default: return null;
        }
        if (axis is int a)
            return world ? Tween.MoveAxis(t, a, Component(to, a), item._fTime) : Tween.MoveLocalAxis(t, a, Component(to, a), item._fTime);
        return world ? Tween.Move(t, to, item._fTime) : Tween.MoveLocal(t, to, item._fTime);
    }

    /// <summary>Fades to the item's alpha from its start alpha.</summary>
    public static TweenDescr? UseAlpha(TweenListItem item)
    {
        var target = item._gameobject!;
        bool hasRect = target.GetComponent<RectTransform>() is not null;
        TweenDescr? descr;
        switch (item._mode_alpha)
        {
            case LTAlphaMode.alpha_RectTransform:
                descr = hasRect && target.GetComponent<Graphic>() is { } g ? Tween.Alpha(g, item._fValue, item._fTime) : null;
                break;
            case LTAlphaMode.alpha_GameObject or LTAlphaMode.alphaVertex_GameObject:
                // A renderer takes precedence; a graphic is faded only when there is no renderer.
                descr = target.GetComponent<Renderer>() is { } r ? Tween.Alpha(r, item._fValue, item._fTime)
                    : target.GetComponent<Graphic>() is { } sprite ? Tween.Alpha(sprite, item._fValue, item._fTime) : null;
                break;
            case LTAlphaMode.alphaCanvas_CanvasGroup:
                // The group is added on demand and stays on the object after the fade.
                var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
                group.Alpha = item._fFromValue;
                descr = Tween.Alpha(group, item._fValue, item._fTime);
                break;
            case LTAlphaMode.alphaText_RectTransform:
                descr = hasRect && target.GetComponent<Text>() is { } text ? Tween.Alpha(text, item._fValue, item._fTime) : null;
                break;
            default: return null;
        }
        // A single-number start travels in the X component of the vector.
        return descr?.SetFrom(new Vector4(item._fFromValue, 0, 0, 0));
    }

    /// <summary>Scales from the configured start back to the object's scale (or, for a whole-vector object scale, to the end vector).</summary>
    public static TweenDescr? UseScale(TweenListItem item)
    {
        var target = item._gameobject!;
        var t = target.Transform;
        switch (item._mode_scale)
        {
            case LTScaleMode.scale_RectTransform:
                if (target.GetComponent<RectTransform>() is null) return null;
                return Tween.Scale(t, t.LocalScale, item._fTime).SetFrom(new Vector4(item._vtFromValue, 0));
            case LTScaleMode.scale_GameObject when Axis(item._vtMode) is int axis:
                // The single-axis start comes from the item's plain number, not from its start
                // vector.
                return Tween.ScaleAxis(t, axis, Component(t.LocalScale, axis), item._fTime).SetFrom(new Vector4(item._fFromValue, 0, 0, 0));
            case LTScaleMode.scale_GameObject when item._vtMode == LTVector3Mode.XYZ:
                // Kept before the start scale overwrites it, since it may be the end value.
                var before = t.LocalScale;
                t.LocalScale = item._vtFromValue;
                // A zero end vector means "return to the earlier scale", not "shrink to nothing";
                // (0.001, 0, 0) has squared length 0.000001 and is used as given.
                var to = item._vtToValue.LengthSquared() < ZeroLengthSquared ? before : item._vtToValue;
                return Tween.Scale(t, to, item._fTime).SetFrom(new Vector4(item._vtFromValue, 0));
            default: return null;
        }
    }

    /// <summary>Turns from the configured start angles back to the object's pose.</summary>
    public static TweenDescr? UseRotate(TweenListItem item)
    {
        var target = item._gameobject!;
        var t = target.Transform;
        TweenDescr? descr = item._mode_rotate switch
        {
            LTRotateMode.rotate_RectTransform when target.GetComponent<RectTransform>() is not null =>
                Tween.RotateAxis(t, 2, t.EulerAngles.Z, item._fTime),
            LTRotateMode.rotate_GameObject when Axis(item._vtMode) is int axis => Tween.RotateAxis(t, axis, Component(t.EulerAngles, axis), item._fTime),
            LTRotateMode.rotate_GameObject when item._vtMode == LTVector3Mode.XYZ => Tween.Rotate(t, Wrapped(t.EulerAngles), item._fTime),
            LTRotateMode.rotateLocal_GameObject => Tween.RotateLocal(t, Wrapped(t.LocalEulerAngles), item._fTime),
            _ => null,
        };
        // The start angles go in as configured; only whole-vector end angles are wrapped.
        return descr?.SetFrom(new Vector4(item._vtFromValue, 0));
    }

    /// <summary>Colours from the start colour to the item's colour.</summary>
    public static TweenDescr? UseColor(TweenListItem item)
    {
        var target = item._gameobject!;
        bool hasRect = target.GetComponent<RectTransform>() is not null;
        var to = item._clrValue;
        TweenDescr? descr = item._mode_color switch
        {
            LTColorMode.color_GameObject => target.GetComponent<Renderer>() is { } r ? Tween.Color(r, to, item._fTime)
                : target.GetComponent<Graphic>() is { } g ? Tween.Color(g, to, item._fTime) : null,
            LTColorMode.color_RectTransform => hasRect && target.GetComponent<Graphic>() is { } g ? Tween.Color(g, to, item._fTime) : null,
            LTColorMode.colorText_RectTransform => hasRect && target.GetComponent<Text>() is { } text ? Tween.Color(text, to, item._fTime) : null,
            _ => null,
        };
        var from = item._clrFromValue;
        // Colour channels map to X, Y, Z and W in red, green, blue, alpha order.
        return descr?.SetFrom(new Vector4(from.R, from.G, from.B, from.A));
    }

    /// <summary>
    /// The cast relies on the enum numbering X, Y and Z as 0, 1 and 2, which Component and Place
    /// expect. Null stands for every other mode, so callers test XYZ themselves.
    /// </summary>
    static int? Axis(LTVector3Mode mode) => mode is LTVector3Mode.X or LTVector3Mode.Y or LTVector3Mode.Z ? (int)mode : null;

    static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>Sets the world or local position, or one axis of it.</summary>
    static void Place(Transform t, bool world, int? axis, Vector3 value)
    {
        // A copy of the vector, so the change takes effect only when it is assigned back below.
        var p = world ? t.Position : t.LocalPosition;
        if (axis is int a)
        {
            if (a == 0) p.X = value.X;
            else if (a == 1) p.Y = value.Y;
            else p.Z = value.Z;
        }
        else p = value;
        if (world) t.Position = p;
        else t.LocalPosition = p;
    }

    static Vector3 Wrapped(Vector3 angles) => new(Wrap(angles.X), Wrap(angles.Y), Wrap(angles.Z));

    /// <summary>
    /// Brings an angle into one positive turn: 450 gives 90. The remainder keeps the sign of its
    /// input, so -90 stays -90 until 360 is added, giving 270.
    /// </summary>
    static float Wrap(float degrees)
    {
        float d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }
}
