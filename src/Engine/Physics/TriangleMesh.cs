/*
 * Finds a mesh's triangles by ray or by box through a tree of their bounding boxes. A triangle is
 * named throughout by the place of its first index in Indices (0, 3, 6 and so on), which is the
 * value stored in the tree. Raycast hands the tree a Visitor, which tests the exact triangles and
 * keeps the best hit, while Query returns what the tree finds by box alone.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Physics;

/// <summary>A mesh's triangles in its own space with a tree over them, built once per mesh version.</summary>
internal sealed class TriangleMesh
{
    readonly AabbTree<int> _tree = new();

    public TriangleMesh(Mesh mesh)
    {
        Vertices = mesh.Vertices;
        Indices = mesh.Triangles;
        Uv = mesh.Uv;
        Version = mesh.Version;
        Source = mesh;
        // Left-over indices that make no full triangle are skipped: 7 indices give triangles 0 and
        // 3.
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            var a = Vertices[Indices[t]]; var b = Vertices[Indices[t + 1]]; var c = Vertices[Indices[t + 2]];
            _tree.Insert(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), t);
        }
        // Starting from the first vertex keeps the origin out of the box unless the mesh reaches
        // it.
        var bounds = Vertices.Length > 0 ? Bounds.FromMinMax(Vertices[0], Vertices[0]) : default;
        foreach (var v in Vertices) bounds.Encapsulate(v);
        LocalBounds = bounds;
    }

    public Mesh Source { get; }
    public int Version { get; }
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public Vector2[] Uv { get; }
    public Bounds LocalBounds { get; }

    public void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vertices[Indices[t]];
        b = Vertices[Indices[t + 1]];
        c = Vertices[Indices[t + 2]];
    }

    public Vector2 TextureCoord(int t, float u, float v)
    {
        if (Uv.Length != Vertices.Length) return Vector2.Zero;
        // The weights sum to 1: u = 0.25 and v = 0.25 take half of the first corner.
        return Uv[Indices[t]] * (1 - u - v) + Uv[Indices[t + 1]] * u + Uv[Indices[t + 2]] * v;
    }

    /// <summary>Nearest triangle hit by a ray in mesh space (the direction need not be unit; t is in its units).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle, out float u, out float v)
    {
        var visitor = new Visitor { Mesh = this, Origin = origin, Direction = direction, Best = -1 };
        float len = direction.Length();
        // The tree works in distances along a unit direction: length 2 and maxT 5 search 10 units.
        // The direction must not be zero.
        _tree.Raycast(origin, direction / len, maxT * len, ref visitor);
        t = visitor.T;
        triangle = visitor.Best;
        u = visitor.U;
        v = visitor.V;
        return triangle >= 0;
    }

    public void Query(Vector3 min, Vector3 max, List<int> triangles) => _tree.Query(min, max, triangles);

    struct Visitor : IRayVisitor<int>
    {
        public TriangleMesh Mesh;
        public Vector3 Origin, Direction;
        public int Best;
        public float T, U, V;

        public float Visit(int tri, float maxDistance)
        {
            Mesh.Triangle(tri, out var a, out var b, out var c);
            float len = Direction.Length();
            if (!Geometry.RayTriangle(Origin, Direction, a, b, c, maxDistance / len, out float t, out float u, out float v)) return maxDistance;
            // Overwriting is right only because the returned distance limits later visits, so a
            // later hit is nearer.
            Best = tri; T = t; U = u; V = v;
            return t * len;
        }
    }
}
