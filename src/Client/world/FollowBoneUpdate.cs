using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Lua;

/// <summary>
/// Keeps its object on a target transform (a bone, usually), and its rotation too when asked, after all frame
/// updates; when the target disappears it disables itself and tells the scripts once.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class FollowBoneUpdate : Behaviour
{
    /// <summary>Squared distance from which the position is copied (single-precision 1e-10).</summary>
    const float MinMoveSquared = 9.9999994e-11f;

    /// <summary>Rotations whose dot product is above this count as equal.</summary>
    const float SameRotationDot = 0.999999f;

    public Transform? target;

    /// <summary>Called once, without arguments, when the target is gone.</summary>
    public LuaFunction? targetDestory;

    public bool followRotation;

    /// <summary>Drops the target and the callback.</summary>
    public void Clear()
    {
        target = null;
        targetDestory = null;
    }

    protected override void Start()
    {
        if (target is null || target.IsDestroyed) return;
        Transform.Position = target.Position;
        if (followRotation) Transform.Rotation = target.Rotation;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed)
        {
            Enabled = false;
            if (targetDestory is { IsLive: true } callback)
            {
                targetDestory = null;
                callback.Call();
            }
            return;
        }
        Vector3 position = target.Position;
        if (Vector3.DistanceSquared(Transform.Position, position) >= MinMoveSquared) Transform.Position = position;
        if (!followRotation) return;
        Quaternion rotation = target.Rotation;
        if (Quaternion.Dot(Transform.Rotation, rotation) <= SameRotationDot) Transform.Rotation = rotation;
    }

    protected override void OnDestroy() => Clear();
}
