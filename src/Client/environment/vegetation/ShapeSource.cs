using System.Diagnostics.CodeAnalysis;

/// <summary>Which shape stands for a vegetation collider proxy in the interaction map.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the type by its bare name; it stays outside any namespace.")]
public enum ShapeSource
{
    /// <summary>The object's own colliders.</summary>
    Collider = 0,
    Sphere = 1,
    Box = 2,
    Capsule = 3,
    Mesh = 4,
}
