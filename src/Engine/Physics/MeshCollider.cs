/*
 * Gives a mesh's triangles to the physics queries as either a solid or a surface, depending on the
 * convex flag. Queries reach the triangles through Shape, which builds a TriangleMesh on demand
 * from the assigned mesh and keeps it until the mesh or its version changes. Rays, and the
 * triangle searches behind sweeps and concave distances, run in the mesh's local space, while
 * results are returned in world space. Convex distances, corners and face directions come from a
 * ConvexPose cached per transform instead. Without a mesh, queries find nothing and the bounds
 * shrink to a point.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles, transformed with the object. Ray hits carry the texture coordinate of
/// the point hit. A <see cref="Convex"/> collider stands for the solid the mesh encloses (the mesh is taken to be
/// a convex hull, as cut pieces are) and can move with a rigid body; a concave one is a surface for static scenery.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    /// <summary>
    /// Created by the first BakeFrom and overwritten by later ones, so repeated baking does not
    /// create a new mesh each time.
    /// </summary>
    Mesh? _baked;
    TriangleMesh? _shape;
    bool _convex;
    /// <summary>
    /// Triangle offsets found by the latest local query. SignedDistance and SweepBox share this
    /// list, so neither may call the other while looping over it.
    /// </summary>
    readonly List<int> _scratch = new();
    ConvexPose? _pose;

    public Mesh? SharedMesh
    {
        get => _mesh;
        // Dropping the shape makes the next query rebuild it, even when the same mesh object is
        // assigned again with new contents, as BakeFrom does.
        set { _mesh = value; _shape = null; ShapeChanged(); }
    }

    /// <summary>
    /// Takes the current pose of a skinned renderer as this collider's shape (for picking on a posed character):
    /// the renderer's baked mesh, carried into this collider's space when it sits on another object. Call again
    /// after the pose changed; the baked mesh is this collider's own and is reused.
    /// </summary>
    public void BakeFrom(SkinnedMeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var baked = _baked ??= new Mesh(renderer.Name + " (baked)");
        renderer.BakeMesh(baked);
        if (!ReferenceEquals(renderer.Transform, Transform))
        {
            // Row-vector order: renderer space to world first, then world to this collider's
            // space. Queries apply this collider's own transform later, so the two cancel and the
            // triangles land where the renderer shows them.
            var toCollider = renderer.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
            var (positions, normals) = baked.PoseArrays;
            for (int i = 0; i < positions.Length; i++) positions[i] = Vector3.Transform(positions[i], toCollider);
            for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], toCollider));
            baked.EndPoseWrite();
        }
        SharedMesh = baked;
    }

    public bool Convex
    {
        get => _convex;
        // The triangles are the same in both modes, so the cached shape is kept; only the way
        // queries read it changes.
        set { _convex = value; ShapeChanged(); }
    }

    internal override bool IsPolyhedral => _convex;

    TriangleMesh? Shape
    {
        get
        {
            if (_mesh is null) return null;
            // A rebuild yields a new TriangleMesh object, and ConvexPose compares by reference, so
            // its planes and corners are refreshed too.
            if (_shape is null || _shape.Version != _mesh.Version) _shape = new TriangleMesh(_mesh);
            return _shape;
        }
    }

    internal override Bounds ComputeBounds()
    {
        var shape = Shape;
        if (shape is null) return new Bounds(Transform.Position, Vector3.Zero);
        return shape.LocalBounds.Transform(Transform.LocalToWorldMatrix);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var shape = Shape;
        if (shape is null) return false;
        var toLocal = Transform.WorldToLocalMatrix;
        var lo = Vector3.Transform(origin, toLocal);
        // The direction is left unnormalised so that t stays a world distance. At scale 2 a unit
        // direction becomes 0.5 long locally, and a hit 3 local units away still gives t = 6.
        var ld = Vector3.TransformNormal(direction, toLocal);
        if (!shape.Raycast(lo, ld, maxDistance, out float t, out int tri, out float u, out float v)) return false;
        shape.Triangle(tri, out var a, out var b, out var c);
        var n = WorldNormal(a, b, c);
        // A surface can be hit from either side, so its normal is turned to face the ray; a solid
        // keeps the outward normal given by its winding.
        if (Vector3.Dot(n, direction) > 0 && !_convex) n = -n;
        hit = new RaycastHit(origin + direction * t, n, t, this) { TextureCoord = shape.TextureCoord(tri, u, v), TriangleIndex = tri / 3 };
        return true;
    }

    internal override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var shape = Shape;
        if (shape is null) return float.PositiveInfinity;
        if (_convex) return Pose(shape).Distance(point, out normal);
        var m = Transform.LocalToWorldMatrix;
        // A surface: the nearest triangle within reach, signed by the side of it the point is on.
        _scratch.Clear();
        var local = Vector3.Transform(point, Transform.WorldToLocalMatrix);
        // The search reaches 5% of the local bounds' diagonal plus 0.5 on each side, in local
        // units: a diagonal of 10 gives 1. If the query returns no triangle, the distance stays
        // infinite.
        var reach = new Vector3(shape.LocalBounds.Size.Length() * 0.05f + 0.5f);
        shape.Query(local - reach, local + reach, _scratch);
        float best = float.PositiveInfinity;
        foreach (int tri in _scratch)
        {
            shape.Triangle(tri, out var a, out var b, out var c);
            a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m);
            var q = Geometry.ClosestOnTriangle(point, a, b, c);
            float dist = Vector3.Distance(point, q);
            // best carries a sign, so sizes are compared. With best at -0.2, a triangle 0.1 away
            // must still win, which a test against -0.2 itself would refuse.
            if (dist >= MathF.Abs(best)) continue;
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            bool behind = Vector3.Dot(point - q, n) < 0;
            best = behind ? -dist : dist;
            // In front, the normal runs from the nearest point to the query point, so it turns
            // smoothly around edges. Behind or almost touching, the face normal is used, since a
            // near-zero difference has no usable direction.
            normal = behind || dist < 1e-6f ? n : Vector3.Normalize(point - q);
        }
        return best;
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var shape = Shape;
        if (shape is null) return false;
        var swept = box.Bounds;
        var end = box.Moved(direction * maxDistance).Bounds;
        swept.Encapsulate(end);
        // One local box enclosing the start and end poses picks the candidate triangles; the exact
        // sweep below then runs on their world-space corners.
        var localBox = swept.Transform(Transform.WorldToLocalMatrix);
        _scratch.Clear();
        shape.Query(localBox.Min, localBox.Max, _scratch);
        var m = Transform.LocalToWorldMatrix;
        float best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        foreach (int tri in _scratch)
        {
            shape.Triangle(tri, out var a, out var b, out var c);
            a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m);
            if (BoxSweep.Triangle(box, direction, maxDistance, a, b, c, out float d, out var n) && d < best)
            {
                best = d;
                bestNormal = n;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        // Must stay after the loop: for a surface, ClosestPoint goes through SignedDistance, which
        // clears and refills _scratch.
        hit = new RaycastHit(ClosestPoint(box.Center + direction * best), bestNormal, best, this);
        return true;
    }

    internal override void GetFaceNormals(List<Vector3> normals)
    {
        var shape = Shape;
        if (shape is null || !_convex) return;
        foreach (var n in Pose(shape).Directions)
        {
            // The limit counts directions already in the caller's list, so a list holding 60 takes
            // at most 4 more. Opposite directions count as duplicates.
            if (normals.Count >= 64) break;
            bool seen = false;
            foreach (var k in normals) seen |= MathF.Abs(Vector3.Dot(k, n)) > 0.9999f;
            if (!seen) normals.Add(n);
        }
    }

    internal override void GetFeatures(List<Vector3> points, out float radius)
    {
        // The corners are bare points, with no rounding around them.
        radius = 0;
        var shape = Shape;
        if (shape is null) return;
        if (_convex)
        {
            foreach (var p in Pose(shape).Corners) points.Add(p);
            return;
        }
        var m = Transform.LocalToWorldMatrix;
        foreach (var v in shape.Vertices) points.Add(Vector3.Transform(v, m));
    }

    ConvexPose Pose(TriangleMesh shape)
    {
        var pose = _pose ??= new ConvexPose();
        pose.Update(shape, Transform.LocalToWorldMatrix);
        return pose;
    }

    Vector3 WorldNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var m = Transform.LocalToWorldMatrix;
        // Crossing world-space edges keeps the normal perpendicular under uneven scale. A triangle
        // with almost no area falls back to straight up.
        var n = Vector3.Cross(Vector3.Transform(b, m) - Vector3.Transform(a, m), Vector3.Transform(c, m) - Vector3.Transform(a, m));
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
