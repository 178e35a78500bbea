namespace Engine.Animation;

/// <summary>When an animator keeps animating: always, only while something draws it, or not at all when culled.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>
/// The component that animates a character's bones. Its hierarchy can be optimised away: the bone objects are
/// then not kept as scene objects, and <see cref="HasTransformHierarchy"/> is false.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Whether the bones are kept as scene objects under the animator (false: optimised away).</summary>
    public bool HasTransformHierarchy { get; set; } = true;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;
}
