using System.Numerics;

namespace Engine.Animation;

/// <summary>One pose evaluation for one animator: its bindings and the root motion gathered on the way.</summary>
internal sealed class PoseContext
{
    public AnimationBindings Bindings { get; set; } = null!;

    /// <summary>The index of the root's transform in the bindings, or -1.</summary>
    public int RootIndex { get; set; } = -1;

    /// <summary>The mask of the layer being evaluated: transforms outside it need no sampling. Null: all.</summary>
    public bool[]? Mask;

    public Vector3 DeltaPosition;
    public Quaternion DeltaRotation = Quaternion.Identity;

    public void Begin(AnimationBindings bindings)
    {
        Bindings = bindings;
        RootIndex = bindings.RootIndex;
        Mask = null;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
    }
}
