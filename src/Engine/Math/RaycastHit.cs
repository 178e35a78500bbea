using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance along the ray and what was hit.</summary>
public record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Component? Collider = null)
{
    public readonly Transform? Transform => Collider?.Transform;
}
