using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Starts and stops the tweens of the current world. Each start returns the tween's record, whose setters add a
/// delay, an ease, real-time running and callbacks; keep its <see cref="TweenDescr.Id"/> to ask about it or
/// cancel it later.
/// </summary>
public static class Tween
{
    static TweenState State => World.Current.Tweens;

    public static TweenDescr MoveAnchored(RectTransform target, Vector2 to, float time) =>
        Start(target, TweenProperty.AnchoredPosition, new Vector4(to, 0, 0), time);

    /// <summary>Moves a rectangle's anchored position together with its local z.</summary>
    public static TweenDescr MoveAnchored3D(RectTransform target, Vector3 to, float time) =>
        Start(target, TweenProperty.AnchoredPosition3D, new Vector4(to, 0), time);

    /// <summary>Moves one axis (0 to 2) of a rectangle's anchored position with its local z.</summary>
    public static TweenDescr MoveAnchoredAxis(RectTransform target, int axis, float to, float time) =>
        StartAxis(target, TweenProperty.AnchoredPosition3D, axis, to, time);

    /// <summary>Moves one axis (0 to 2) of the world position.</summary>
    public static TweenDescr MoveAxis(Transform target, int axis, float to, float time) => StartAxis(target, TweenProperty.Position, axis, to, time);

    public static TweenDescr MoveLocalAxis(Transform target, int axis, float to, float time) => StartAxis(target, TweenProperty.LocalPosition, axis, to, time);

    public static TweenDescr ScaleAxis(Transform target, int axis, float to, float time) => StartAxis(target, TweenProperty.Scale, axis, to, time);

    /// <summary>Turns the world Euler angle about one axis (0 to 2) to <paramref name="to"/> degrees.</summary>
    public static TweenDescr RotateAxis(Transform target, int axis, float to, float time) => StartAxis(target, TweenProperty.Rotation, axis, to, time);

    /// <summary>The colour of the renderer's own material.</summary>
    public static TweenDescr Color(Renderer target, Color to, float time) => Start(target, TweenProperty.RendererColor, new Vector4(to.R, to.G, to.B, to.A), time);

    public static TweenDescr Alpha(Renderer target, float to, float time) => Start(target, TweenProperty.RendererAlpha, new Vector4(to, 0, 0, 0), time);

    public static TweenDescr Move(Transform target, Vector3 to, float time) => Start(target, TweenProperty.Position, new Vector4(to, 0), time);

    public static TweenDescr MoveLocal(Transform target, Vector3 to, float time) => Start(target, TweenProperty.LocalPosition, new Vector4(to, 0), time);

    public static TweenDescr Scale(Transform target, Vector3 to, float time) => Start(target, TweenProperty.Scale, new Vector4(to, 0), time);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="to"/> (degrees), angle by angle.</summary>
    public static TweenDescr Rotate(Transform target, Vector3 to, float time) => Start(target, TweenProperty.Rotation, new Vector4(to, 0), time);

    public static TweenDescr RotateLocal(Transform target, Vector3 to, float time) => Start(target, TweenProperty.LocalRotation, new Vector4(to, 0), time);

    public static TweenDescr Color(Graphic target, Color to, float time) => Start(target, TweenProperty.Color, new Vector4(to.R, to.G, to.B, to.A), time);

    public static TweenDescr Alpha(Graphic target, float to, float time) => Start(target, TweenProperty.Alpha, new Vector4(to, 0, 0, 0), time);

    public static TweenDescr Alpha(CanvasGroup target, float to, float time) => Start(target, TweenProperty.CanvasGroupAlpha, new Vector4(to, 0, 0, 0), time);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to the update callback each step; <paramref name="owner"/> (optional) is the object it belongs to.</summary>
    public static TweenDescr Value(EngineObject? owner, float from, float to, float time) =>
        State.Start(owner, TweenProperty.Value, new Vector4(to, 0, 0, 0), time).SetFrom(new Vector4(from, 0, 0, 0));

    public static bool IsTweening(int id) => State.IsTweening(id);

    /// <summary>Whether a tween drives <paramref name="target"/> (a component, or any component of a scene object).</summary>
    public static bool IsTweening(EngineObject? target) => State.IsTweening(target);

    /// <summary>Ends the tween <paramref name="id"/> where it is, calling its completion when <paramref name="callOnComplete"/>.</summary>
    public static bool Cancel(int id, bool callOnComplete = false) => State.Cancel(id, callOnComplete);

    /// <summary>Ends every tween of <paramref name="target"/>.</summary>
    public static void Cancel(EngineObject? target, bool callOnComplete = false) => State.Cancel(target, callOnComplete);

    /// <summary>Ends every running tween of the world.</summary>
    public static void CancelAll(bool callOnComplete = false) => State.CancelAll(callOnComplete);

    public static int RunningCount => State.Count;

    static TweenDescr StartAxis(EngineObject target, TweenProperty property, int axis, float to, float time)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(axis);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(axis, 2);
        var d = Start(target, property, new Vector4(to, 0, 0, 0), time);
        d.Axis = axis;
        return d;
    }

    static TweenDescr Start(EngineObject target, TweenProperty property, Vector4 to, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        return State.Start(target, property, to, time);
    }
}
