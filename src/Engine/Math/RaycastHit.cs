using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance along the ray and what was hit.</summary>
public record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Component? Collider = null)
{
    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>On a mesh collider, the mesh's texture coordinate at the point hit (zero elsewhere).</summary>
    public Vector2 TextureCoord { get; set; }

    /// <summary>On a mesh collider, the index of the triangle hit (-1 elsewhere).</summary>
    public int TriangleIndex { get; set; } = -1;
}
