using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Lightning bolt shapes made in code: a jagged ribbon from the top (0, 0, 0) down to (0, −length, 0), wandering
/// sideways at every joint and tapering to the tip, with a shorter branch off one joint. Texture u runs across
/// the ribbon, v down it.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Beside the lightning components it serves, outside any namespace.")]
public static class BoltMesh
{
    /// <summary>A bolt of <paramref name="joints"/> segments (at least 2), its wander drawn from <paramref name="random"/>.</summary>
    public static Mesh Build(RandomStream random, float length = 20f, float width = 0.35f, int joints = 12, string name = "Bolt")
    {
        ArgumentNullException.ThrowIfNull(random);
        joints = Math.Max(2, joints);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var path = Path(random, Vector3.Zero, new Vector3(0, -length, 0), joints, length * 0.08f);
        Ribbon(path, width, vertices, uvs, triangles);
        int fork = random.Range(joints / 4, joints / 2 + 1);
        var start = path[fork];
        var end = start + new Vector3(random.Range(-0.4f, 0.4f) * length, -length * 0.35f, random.Range(-0.1f, 0.1f) * length);
        Ribbon(Path(random, start, end, Math.Max(2, joints / 2), length * 0.05f), width * 0.6f, vertices, uvs, triangles);
        var mesh = new Mesh(name);
        mesh.SetVertices([.. vertices]);
        mesh.SetUVs(0, [.. uvs]);
        mesh.Triangles = [.. triangles];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Vector3[] Path(RandomStream random, Vector3 from, Vector3 to, int joints, float wander)
    {
        var points = new Vector3[joints + 1];
        for (int i = 0; i <= joints; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)joints);
            if (i > 0 && i < joints) p += new Vector3(random.Range(-wander, wander), 0, random.Range(-wander, wander) * 0.3f);
            points[i] = p;
        }
        return points;
    }

    // A flat strip facing -Z, narrowing from the full width at the top to a fifth of it at the tip.
    static void Ribbon(Vector3[] path, float width, List<Vector3> vertices, List<Vector2> uvs, List<int> triangles)
    {
        int first = vertices.Count;
        for (int i = 0; i < path.Length; i++)
        {
            float v = i / (float)(path.Length - 1);
            float half = width * 0.5f * (1f - 0.8f * v);
            vertices.Add(path[i] - new Vector3(half, 0, 0));
            vertices.Add(path[i] + new Vector3(half, 0, 0));
            uvs.Add(new Vector2(0, v));
            uvs.Add(new Vector2(1, v));
        }
        for (int i = 0; i < path.Length - 1; i++)
        {
            int a = first + i * 2;
            triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
    }
}
