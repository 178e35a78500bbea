using System.Numerics;
using Engine.Graphics;

namespace Engine.Navigation;

/// <summary>A mesh in world placement that a navigation mesh is built from, and the area its walkable triangles get.</summary>
public readonly record struct NavMeshBuildSource(Mesh Mesh, Matrix4x4 Transform, int Area = 0);

/// <summary>Builds navigation meshes from scene geometry: every triangle no steeper than the slope limit is walkable.</summary>
public static class NavMeshBuilder
{
    public static NavMeshData Build(IEnumerable<NavMeshBuildSource> sources, float maxSlope = 45f)
    {
        ArgumentNullException.ThrowIfNull(sources);
        float minUp = MathF.Cos(maxSlope * MathF.PI / 180f);
        var vertices = new List<Vector3>();
        var polygons = new List<int[]>();
        var areas = new List<int>();
        foreach (var source in sources)
        {
            var v = source.Mesh.Vertices;
            var t = source.Mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], source.Transform);
                var b = Vector3.Transform(v[t[i + 1]], source.Transform);
                var c = Vector3.Transform(v[t[i + 2]], source.Transform);
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-20f) continue;
                if (Vector3.Normalize(n).Y < minUp) continue;
                int first = vertices.Count;
                vertices.Add(a); vertices.Add(b); vertices.Add(c);
                polygons.Add([first, first + 1, first + 2]);
                areas.Add(source.Area);
            }
        }
        return NavMeshData.FromPolygons(vertices, polygons, areas);
    }

    /// <summary>The meshes drawn by the object and its active descendants, placed as they are in the world.</summary>
    public static List<NavMeshBuildSource> CollectSources(SceneObject root, int area = 0)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = new List<NavMeshBuildSource>();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
            if (filter.SharedMesh is { } mesh) list.Add(new NavMeshBuildSource(mesh, filter.Transform.LocalToWorldMatrix, area));
        return list;
    }
}
