/*
 * Static batching hands over its chunks here to get one mesh that a single renderer can draw. Each
 * part takes two passes: the first walks the triangles and gives every vertex they use a new
 * number, the second appends the vertices in that same order, so the new indices and the attribute
 * lists agree. The lists grow across all parts, and the mesh is made from them once at the end.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>Copies sub-meshes of several meshes, each moved by its own matrix, into one mesh of one sub-mesh.</summary>
internal static class CombinedMesh
{
    /// <summary>
    /// Vertices are copied once per part (only those its indices use); normals and tangents follow the matrix, a
    /// mirroring matrix reverses the triangles so they keep facing out, and a lightmap scale and offset is
    /// applied to the second uv set. Every part has the same attributes.
    /// </summary>
    public static Mesh Build(string name, IEnumerable<(Mesh Mesh, int SubMesh, Matrix4x4 Matrix, Vector4? LightmapST)> parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var colors = new List<Color>();
        var uvs = new List<Vector4>[Mesh.UvChannelCount];
        var uvDims = new int[Mesh.UvChannelCount];
        for (int c = 0; c < uvs.Length; c++) uvs[c] = new List<Vector4>();
        var indices = new List<int>();
        int[] remap = [];
        var used = new List<int>();
        foreach (var (mesh, subMesh, matrix, lightmapST) in parts)
        {
            int n = mesh.VertexCount;
            if (remap.Length < n) remap = new int[n];
            // Maps a source vertex to its number in the combined mesh, with -1 for not yet
            // numbered. The array is reused between parts, so the entries this mesh needs must be
            // reset.
            Array.Fill(remap, -1, 0, n);
            // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2,
            // 1, 1), normal (1, 1, 0) becomes (0.5, 1, 0) before normalizing. A matrix without an
            // inverse is used as it is.
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            bool mirrored = matrix.GetDeterminant() < 0;
            var sm = mesh.GetSubMesh(subMesh);
            var src = mesh.IndexSpan.Slice(sm.IndexStart, sm.IndexCount);
            int first = positions.Count, added = 0;
            used.Clear();
            // One or two indices left over after the last whole triangle are dropped.
            for (int t = 0; t + 2 < src.Length; t += 3)
            {
                int a = Remap(src[t]), b = Remap(src[t + 1]), c = Remap(src[t + 2]);
                if (mirrored) (b, c) = (c, b);
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
            }
            var vs = mesh.VertexSpan;
            var ns = mesh.NormalSpan;
            var ts = mesh.TangentSpan;
            var cs = mesh.ColorSpan;
            foreach (int i in used)
            {
                positions.Add(Vector3.Transform(vs[i], matrix));
                if (ns.Length == n) normals.Add(SafeNormalize(Vector3.TransformNormal(ns[i], normalMatrix)));
                if (ts.Length == n)
                {
                    var tangent = SafeNormalize(Vector3.TransformNormal(new Vector3(ts[i].X, ts[i].Y, ts[i].Z), matrix));
                    // W holds the bitangent's handedness, which a mirroring matrix flips.
                    tangents.Add(new Vector4(tangent, mirrored ? -ts[i].W : ts[i].W));
                }
                if (cs.Length == n) colors.Add(cs[i]);
                for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
                {
                    var uv = mesh.UvSpan(ch);
                    if (uv.Length != n) continue;
                    uvDims[ch] = mesh.GetUVDimension(ch);
                    var value = uv[i];
                    // With scale and offset (0.25, 0.25, 0.5, 0), uv (0.5, 0.5) becomes (0.625,
                    // 0.125).
                    if (ch == 1 && lightmapST is { } st) value = new Vector4(value.X * st.X + st.Z, value.Y * st.Y + st.W, value.Z, value.W);
                    uvs[ch].Add(value);
                }
            }

            int Remap(int i)
            {
                if (remap[i] < 0)
                {
                    // With first at 100, source indices 5, 7, 5 become 100, 101, 100, and used
                    // holds 5, 7.
                    remap[i] = first + added++;
                    used.Add(i);
                }
                return remap[i];
            }
        }

        var combined = new Mesh(name);
        combined.SetVertices(positions.ToArray());
        // An attribute is set only if every vertex supplied it, since a shorter list would no
        // longer line up with the positions.
        if (normals.Count == positions.Count) combined.SetNormals(normals.ToArray());
        if (tangents.Count == positions.Count) combined.SetTangents(tangents.ToArray());
        if (colors.Count == positions.Count) combined.SetColors(colors.ToArray());
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            if (uvs[ch].Count != positions.Count || positions.Count == 0) continue;
            var data = uvs[ch].ToArray();
            switch (uvDims[ch])
            {
                case 2: combined.SetUVs(ch, data.Select(v => new Vector2(v.X, v.Y)).ToArray()); break;
                case 3: combined.SetUVs(ch, data.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray()); break;
                default: combined.SetUVs(ch, data); break;
            }
        }
        combined.SetTriangles(indices.ToArray(), 0);
        return combined;
    }

    /// <summary>
    /// A vector of near-zero length is returned unchanged, because normalizing a zero vector gives
    /// NaN.
    /// </summary>
    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : v;
}
