using System.Numerics;

namespace Engine.Cutting;

/// <summary>
/// Gives texture coordinates to the faces a plane split creates. A cut face has no texture of its own, so the
/// mapper decides how the object's texture continues across it. Attach one to an object that is to be cut.
/// </summary>
public abstract class UvMapper : Component
{
    /// <summary>
    /// Fills <paramref name="uvs"/> for the cap points (in the object's local space) of a cut whose face points
    /// along <paramref name="localNormal"/> (unit, local space).
    /// </summary>
    public abstract void Map(ReadOnlySpan<Vector3> localPoints, Vector3 localNormal, Span<Vector2> uvs);
}
