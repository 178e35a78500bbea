using System.Numerics;

namespace Engine.Animation;

/// <summary>One pose evaluation for one animator: its bindings and the root motion gathered on the way.</summary>
internal sealed class PoseContext
{
    public AnimationBindings Bindings { get; set; } = null!;

    /// <summary>The index of the root's transform in the bindings, or -1.</summary>
    public int RootIndex { get; set; } = -1;

    public Vector3 DeltaPosition;
    public Quaternion DeltaRotation = Quaternion.Identity;

    public void Begin(AnimationBindings bindings)
    {
        Bindings = bindings;
        RootIndex = bindings.RootIndex;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
    }
}
