using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A convex mesh in world space at one pose: its corners, the planes of its faces (triangles lying in the same
/// plane, as the fan of a cut cap does, kept once) and its distinct face directions. Contact tests ask for these
/// many times per step; they are rebuilt only when the pose or the mesh changes.
/// </summary>
internal sealed class ConvexPose
{
    Vector3[] _corners = [];
    readonly List<Vector4> _planes = new();
    readonly List<Vector3> _directions = new();
    TriangleMesh? _shape;
    Matrix4x4 _pose;

    public ReadOnlySpan<Vector3> Corners => _corners;

    /// <summary>The face directions (one of each pair within about half a degree), in the mesh's triangle order.</summary>
    public List<Vector3> Directions => _directions;

    /// <summary>Brings the data up to the mesh and pose given.</summary>
    public void Update(TriangleMesh shape, Matrix4x4 pose)
    {
        if (ReferenceEquals(shape, _shape) && pose == _pose) return;
        _shape = shape;
        _pose = pose;
        var vertices = shape.Vertices;
        if (_corners.Length != vertices.Length) _corners = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) _corners[i] = Vector3.Transform(vertices[i], pose);
        var planes = _planes;
        planes.Clear();
        _directions.Clear();
        var indices = shape.Indices;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = _corners[indices[t]];
            var n = Vector3.Cross(_corners[indices[t + 1]] - a, _corners[indices[t + 2]] - a);
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            float offset = Vector3.Dot(a, n);
            if (!SamePlane(planes, n, offset)) planes.Add(new Vector4(n, offset));
            bool seen = false;
            foreach (var k in _directions) seen |= MathF.Abs(Vector3.Dot(k, n)) > 0.9999f;
            if (!seen) _directions.Add(n);
        }
    }

    /// <summary>The largest distance to any face plane (exact inside a convex solid, a lower bound outside) and that face's normal.</summary>
    public float Distance(Vector3 point, out Vector3 normal)
    {
        float best = float.NegativeInfinity;
        normal = Vector3.UnitY;
        foreach (var p in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_planes))
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float d = Vector3.Dot(point, n) - p.W;
            if (d > best) { best = d; normal = n; }
        }
        return best;
    }

    static bool SamePlane(List<Vector4> planes, Vector3 n, float offset)
    {
        float near = 1e-5f * MathF.Max(1, MathF.Abs(offset));
        foreach (var p in planes)
            if (Vector3.Dot(new Vector3(p.X, p.Y, p.Z), n) > 1 - 1e-6f && MathF.Abs(p.W - offset) <= near) return true;
        return false;
    }
}
