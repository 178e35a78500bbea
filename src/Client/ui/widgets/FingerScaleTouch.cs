using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.Platform;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Two-finger pinch scaling: a pinch whose second finger lands while both fingers are inside
/// <see cref="mScaleArea"/> scales <see cref="mTarget"/>'s x and y by the change of the fingers' distance times
/// <see cref="mSpeed"/> / 100, within <see cref="mScaleMin"/> and <see cref="mScaleMax"/>. The scroll view given is
/// frozen during an accepted pinch.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "FingerScaleTouch")]
public sealed partial class FingerScaleTouch : Behaviour
{
    [ScriptIgnore, NotData] public RectTransform? mScaleArea;
    [ScriptIgnore, NotData] public Camera? mRectCam;
    [ScriptIgnore, NotData] public float mScaleMin, mScaleMax, mSpeed;
    [ScriptIgnore, NotData] public ScrollRect? mScrollRect;
    [ScriptIgnore, NotData] public RectTransform? mTarget;
    [ScriptIgnore, NotData] public float lastDistance, twoTouchDistance;
    [ScriptIgnore, NotData] public Vector2 firstTouch, secondTouch;
    [ScriptIgnore, NotData] public bool isTwoTouch;
    [ScriptIgnore, NotData] public bool isInit;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public FingerScaleTouch() { }

    public void InitData(RectTransform? scaleArea, RectTransform? target, Camera? rectCam, float scaleMin, float scaleMax, float speed, SceneObject? targetScrollGO)
    {
        mScaleArea = scaleArea;
        mTarget = target;
        mRectCam = rectCam;
        mScaleMin = scaleMin;
        mScaleMax = scaleMax;
        mSpeed = speed;
        mScrollRect = EngineObject.IsAlive(targetScrollGO) ? targetScrollGO!.GetComponent<ScrollRect>() : null;
        isInit = true;
    }

    protected override void Update()
    {
        if (!isInit) return;
        if (Input.TouchCount < 2) isTwoTouch = false;
        else if (!Pinch()) return;
        if (mScrollRect is not null && EngineObject.IsAlive(mScrollRect) && mScrollRect.Enabled == isTwoTouch) mScrollRect.Enabled = !isTwoTouch;
    }

    /// <summary>The frame's pinch with two fingers down; false when a pinch begins outside the area (the frame's work ends).</summary>
    bool Pinch()
    {
        var second = Input.GetTouch(1);
        if (second.Phase == TouchPhase.Began)
        {
            firstTouch = Input.GetTouch(0).Position;
            secondTouch = second.Position;
            if (!Inside(firstTouch) || !Inside(secondTouch)) return false;
            isTwoTouch = true;
            lastDistance = Vector2.Distance(firstTouch, secondTouch);
        }
        if (isTwoTouch && mTarget is not null)
        {
            firstTouch = Input.GetTouch(0).Position;
            secondTouch = Input.GetTouch(1).Position;
            twoTouchDistance = Vector2.Distance(firstTouch, secondTouch);
            float d = (twoTouchDistance - lastDistance) * mSpeed / 100;
            var scale = mTarget.Transform.LocalScale;
            mTarget.Transform.LocalScale = new Vector3(Limit(scale.X + d), Limit(scale.Y + d), 1);
            lastDistance = twoTouchDistance;
        }
        if (second.Phase == TouchPhase.Ended)
        {
            isTwoTouch = false;
            firstTouch = secondTouch = Vector2.Zero;
        }
        return true;
    }

    float Limit(float v) => MathF.Min(MathF.Max(v, mScaleMin), mScaleMax);

    /// <summary>Whether a screen point lies in the area's rectangle, borders included.</summary>
    bool Inside(Vector2 screen)
    {
        if (mScaleArea is null || !mScaleArea.ScreenPointToLocalPoint(screen, mRectCam, out var local)) return false;
        var r = mScaleArea.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }
}
