using System.Numerics;

namespace Engine.Graphics;

public enum PrimitiveType { Cube, Sphere, Capsule, Plane, Quad }

/// <summary>
/// The built-in shapes, each with normals, tangents and uv0. Front faces wind clockwise seen from outside.
/// Cube 1x1x1, sphere of diameter 1, capsule 1 wide and 2 high along Y, plane 10x10 on XZ facing +Y,
/// quad 1x1 on XY facing -Z (towards a camera looking along +Z).
/// </summary>
public static class PrimitiveMeshes
{
    static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();
    static readonly object s_gate = new();

    /// <summary>One shared mesh per shape; do not edit it (make your own with <see cref="Create"/>).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (s_gate)
        {
            if (!s_shared.TryGetValue(type, out var mesh)) s_shared[type] = mesh = Create(type);
            return mesh;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Capsule => Capsule(24, 8),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    static Mesh Cube()
    {
        var b = new Builder("Cube");
        b.Face(new Vector3(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitY, 1, 1, 1);
        b.Face(new Vector3(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY, 1, 1, 1);
        b.Face(new Vector3(-0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitY, 1, 1, 1);
        b.Face(new Vector3(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY, 1, 1, 1);
        b.Face(new Vector3(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitZ, 1, 1, 1);
        b.Face(new Vector3(0, -0.5f, 0), -Vector3.UnitY, -Vector3.UnitZ, 1, 1, 1);
        return b.Build();
    }

    static Mesh Plane(float size, int cells)
    {
        var b = new Builder("Plane");
        b.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, size, size, cells);
        return b.Build();
    }

    static Mesh Quad()
    {
        var b = new Builder("Quad");
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1, 1, 1);
        return b.Build();
    }

    static Mesh Sphere(int segments, int rings) => Rounded("Sphere", segments, rings, 0f);

    static Mesh Capsule(int segments, int ringsPerCap) => Rounded("Capsule", segments, ringsPerCap * 2, 0.5f);

    /// <summary>A sphere of radius 0.5, its upper half lifted and lower half lowered by <paramref name="halfCylinder"/>.</summary>
    static Mesh Rounded(string name, int segments, int rings, float halfCylinder)
    {
        var b = new Builder(name);
        float r = 0.5f;
        float totalHeight = 2 * r + 2 * halfCylinder;
        var ringLats = new List<(float Lat, float Offset)>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * i / rings;
            if (halfCylinder > 0 && i == rings / 2)
            {
                ringLats.Add((0f, -halfCylinder));
                ringLats.Add((0f, halfCylinder));
                continue;
            }
            ringLats.Add((lat, lat < 0 ? -halfCylinder : halfCylinder));
        }
        int perRing = segments + 1;
        for (int ri = 0; ri < ringLats.Count; ri++)
        {
            var (lat, offset) = ringLats[ri];
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var p = n * r + new Vector3(0, offset, 0);
                b.Vertex(p, n, new Vector2((float)s / segments, (p.Y + totalHeight / 2) / totalHeight));
            }
        }
        for (int ri = 0; ri < ringLats.Count - 1; ri++)
            for (int s = 0; s < segments; s++)
            {
                int a = ri * perRing + s, c = a + perRing;
                b.OrientedTriangle(a, c, c + 1);
                b.OrientedTriangle(a, c + 1, a + 1);
            }
        return b.Build();
    }

    sealed class Builder(string name)
    {
        readonly List<Vector3> _pos = new();
        readonly List<Vector3> _nrm = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _tris = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p); _nrm.Add(n); _uv.Add(uv);
            return _pos.Count - 1;
        }

        /// <summary>A grid on the plane through <paramref name="center"/> facing <paramref name="normal"/>, "up" along <paramref name="up"/>.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float width, float height, int cells)
        {
            var right = Vector3.Cross(normal, up);
            int start = _pos.Count;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                {
                    float u = (float)i / cells, v = (float)j / cells;
                    Vertex(center + right * ((u - 0.5f) * width) + up * ((v - 0.5f) * height), normal, new Vector2(u, v));
                }
            int row = cells + 1;
            for (int j = 0; j < cells; j++)
                for (int i = 0; i < cells; i++)
                {
                    int bl = start + j * row + i, br = bl + 1, tl = bl + row, tr = tl + 1;
                    _tris.AddRange([bl, tl, tr, bl, tr, br]);
                }
        }

        /// <summary>Adds a triangle wound so that its front faces along the vertex normals; degenerate ones are dropped.</summary>
        public void OrientedTriangle(int a, int b, int c)
        {
            var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (cross.LengthSquared() < 1e-14f) return;
            var outward = _nrm[a] + _nrm[b] + _nrm[c];
            if (Vector3.Dot(cross, outward) >= 0) _tris.AddRange([a, b, c]);
            else _tris.AddRange([a, c, b]);
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_pos.ToArray());
            mesh.SetNormals(_nrm.ToArray());
            mesh.SetUVs(0, _uv.ToArray());
            mesh.SetTriangles(_tris.ToArray(), 0);
            mesh.RecalculateTangents();
            return mesh;
        }
    }
}
