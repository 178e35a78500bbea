using System.Numerics;
using Engine.Graphics;

namespace Engine.Cutting;

/// <summary>
/// A closed triangle mesh that can be split by planes into pieces, in the local space of the object it came
/// from. Vertices carry a position, a normal and a texture coordinate; triangles sharing an edge share its
/// vertices, so the halves of a split stay closed where the input was. The split of a convex hull yields convex
/// hulls; the cap that closes each half is a fan around the section's centre, exact for convex sections.
/// </summary>
public sealed class Hull
{
    internal readonly List<Vector3> Positions;
    internal readonly List<Vector3> Normals;
    internal readonly List<Vector2> Uvs;
    internal readonly List<int> Indices;

    Hull(int vertexCapacity, int indexCapacity)
    {
        Positions = new(vertexCapacity);
        Normals = new(vertexCapacity);
        Uvs = new(vertexCapacity);
        Indices = new(indexCapacity);
    }

    /// <summary>The hull of every triangle of the mesh (all sub-meshes), with its normals and first texture coordinates.</summary>
    public Hull(Mesh mesh) : this(mesh?.VertexCount ?? 0, 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan(0);
        for (int i = 0; i < positions.Length; i++)
        {
            Positions.Add(positions[i]);
            Normals.Add(i < normals.Length ? normals[i] : Vector3.Zero);
            Uvs.Add(i < uvs.Length ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero);
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetSubMesh(s).Topology != MeshTopology.Triangles) continue;
            foreach (int index in mesh.GetIndices(s)) Indices.Add(index);
        }
        if (normals.Length < positions.Length) FillFaceNormals();
    }

    /// <summary>Whether the hull has no triangles.</summary>
    public bool IsEmpty => Indices.Count == 0;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>
    /// Splits the hull by the plane through <paramref name="localPoint"/> with the unit
    /// <paramref name="localNormal"/>: <paramref name="above"/> is the part on the normal's side, <paramref name="below"/>
    /// the rest; either is empty when the plane misses the hull on that side. With <paramref name="fill"/> each half
    /// is closed by a cap on the plane, textured by <paramref name="mapper"/> (zero coordinates without one).
    /// </summary>
    public void Split(Vector3 localPoint, Vector3 localNormal, bool fill, UvMapper? mapper, out Hull above, out Hull below)
    {
        HullSplitter.Split(this, localPoint, localNormal, fill, mapper, out above, out below);
    }

    /// <summary>A new mesh of the hull, with bounds.</summary>
    public Mesh GetMesh(string name = "Hull")
    {
        var mesh = new Mesh(name);
        mesh.IndexFormat = Positions.Count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Positions));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Normals));
        mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Uvs));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices), 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    internal Hull Copy()
    {
        var copy = new Hull(Positions.Count, Indices.Count);
        copy.Positions.AddRange(Positions);
        copy.Normals.AddRange(Normals);
        copy.Uvs.AddRange(Uvs);
        copy.Indices.AddRange(Indices);
        return copy;
    }

    internal static Hull Create(int vertexCapacity, int indexCapacity) => new(vertexCapacity, indexCapacity);

    internal int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    void FillFaceNormals()
    {
        var sums = new Vector3[Positions.Count];
        for (int t = 0; t + 2 < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            sums[a] += face; sums[b] += face; sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++) Normals[i] = sums[i].LengthSquared() > 0 ? Vector3.Normalize(sums[i]) : Vector3.UnitY;
    }
}
