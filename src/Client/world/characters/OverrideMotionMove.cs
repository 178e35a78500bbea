using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Animation;
using Engine.Lua;

/// <summary>
/// Takes the root motion of the animator on its object: hands each step's position and rotation deltas to a
/// script function, or without one moves <see cref="target"/> (its own transform when none) by them. It
/// forgets the target and the function whenever it is disabled, so scripts set them again after enabling.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Models and scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class OverrideMotionMove : Behaviour, IAnimatorMoveHandler
{
    public Animator? animator;

    /// <summary>The transform the motion moves; this object's own when none.</summary>
    public Transform? target;

    /// <summary>Called with the step's position delta and rotation delta instead of moving anything.</summary>
    public LuaFunction? onAnimatorMoveCB;

    public void OnAnimatorMove()
    {
        if (animator is null || animator.IsDestroyed) animator = GetComponent<Animator>();
        if (animator is null)
        {
            Enabled = false;
            return;
        }
        if (onAnimatorMoveCB is { IsLive: true } callback)
        {
            callback.Call(animator.DeltaPosition, animator.DeltaRotation);
            return;
        }
        var moved = target is { IsDestroyed: false } ? target : Transform;
        moved.Position += animator.DeltaPosition;
        moved.Rotation *= animator.DeltaRotation;
    }

    protected override void OnDisable() => Drop();

    protected override void OnDestroy() => Drop();

    /// <summary>Forgets the target and releases the script function (the script's own handle to it stays valid).</summary>
    void Drop()
    {
        target = null;
        onAnimatorMoveCB?.Release();
        onAnimatorMoveCB = null;
    }
}
