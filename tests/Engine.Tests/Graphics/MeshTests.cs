/*
 * Checks the generated primitive meshes and the rules Mesh keeps when its data is replaced. The
 * primitive tests derive facing from the triangle winding and compare it with normals and bounds.
 * The others upload vertices first and then the data that depends on them, because indices and
 * per-vertex arrays are validated against the current vertex count. Rejected data is expected to
 * leave the mesh unchanged and to log an error, which LogCapture collects.
 */
using System.Numerics;
using Engine.Graphics;
using TestSupport;

namespace Engine.Tests.Graphics;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f)]
    public void ClosedPrimitivesFaceOutwardWithUnitNormalsAndTangents(PrimitiveType type, float halfWidth, float halfHeight)
    {
        var m = PrimitiveMeshes.Create(type);
        var v = m.Vertices;
        var n = m.Normals;
        var t = m.Tangents;
        var tris = m.Triangles;
        Assert.True(tris.Length > 0 && tris.Length % 3 == 0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            // The winding gives the face direction through the cross product. These shapes are
            // convex and centred on the origin, so the centroid itself points outward and the dot
            // product must be positive. A triangle with no area gives zero and fails as well.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{type} triangle {i / 3} faces inward");
        }
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            Assert.Equal(1f, new Vector3(t[i].X, t[i].Y, t[i].Z).Length(), 3);
            Assert.True(MathF.Abs(Vector3.Dot(n[i], new Vector3(t[i].X, t[i].Y, t[i].Z))) < 1e-3f);
        }
        Assert.Equal(new Vector3(halfWidth, halfHeight, halfWidth), m.Bounds.Extents);
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
    }

    [Fact]
    public void A_copy_owns_its_data_and_uploads_of_the_same_size_replace_values_without_sharing_the_callers_arrays()
    {
        var source = PrimitiveMeshes.Create(PrimitiveType.Quad);
        var copy = new Mesh(source);
        Assert.Equal(source.Vertices, copy.Vertices);
        Assert.Equal(source.Triangles, copy.Triangles);
        Assert.Equal(source.Uv, copy.Uv);
        Assert.Equal(source.Bounds, copy.Bounds);
        var positions = new Vector3[] { new(0, 0, 0), new(2, 0, 0), new(2, 3, 0), new(0, 3, 0) };
        int version = copy.Version;
        copy.SetVertices(positions);
        copy.SetUVs(0, [Vector2.One, Vector2.One, Vector2.One, Vector2.One]);
        copy.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]);
        // Changed after the upload on purpose: the mesh must still return (2, 0, 0), which proves
        // that SetVertices copied the array.
        positions[1] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(2, 0, 0), copy.Vertices[1]);
        // The bounds follow from SetVertices alone; nothing asks for a recalculation.
        Assert.Equal(new Vector3(2, 3, 0), copy.Bounds.Max);
        Assert.True(copy.Version > version);
        Assert.All(copy.Uv, uv => Assert.Equal(Vector2.One, uv));
        Assert.NotEqual(source.Vertices, copy.Vertices);
        Assert.Empty(source.Colors);
        Assert.NotEqual(Vector2.One, source.Uv[0]);
        // Going from four vertices to one covers the case where the size changes and old storage
        // cannot simply be overwritten.
        copy.SetVertices([Vector3.One]);
        Assert.Equal([Vector3.One], copy.Vertices);
    }

    [Fact]
    public void PlaneAndQuadFaceTheirDocumentedWay()
    {
        var plane = PrimitiveMeshes.Create(PrimitiveType.Plane);
        var quad = PrimitiveMeshes.Create(PrimitiveType.Quad);
        // 121 is 11 × 11 vertices, a grid of 10 × 10 cells.
        Assert.Equal(121, plane.VertexCount);
        Assert.Equal(new Vector3(5, 0, 5), plane.Bounds.Extents);
        Assert.All(plane.Normals, x => Assert.Equal(Vector3.UnitY, x));
        var v = quad.Vertices;
        var t = quad.Triangles;
        // The winding is checked separately from the normals, since the two are stored
        // independently and could disagree. A negative Z means the front faces -Z.
        Assert.True(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Z < 0);
        Assert.All(quad.Normals, x => Assert.Equal(-Vector3.UnitZ, x));
    }

    [Fact]
    public void SubMeshIndicesStayInPlaceWhenAnEarlierOneChanges()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[6]);
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([3, 4, 5], 1);
        // Submesh 0 grows from three to six indices, so submesh 1 must move its start from 3 to 6
        // and keep its own values.
        m.SetTriangles([0, 1, 2, 2, 1, 0], 0);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal([3, 4, 5], m.GetIndices(1));
        Assert.Equal(new SubMesh(6, 3, MeshTopology.Triangles), m.GetSubMesh(1));
        m.SubMeshCount = 1;
        Assert.Equal([0, 1, 2, 2, 1, 0], m.Triangles);
        // Index 1 equals the current count, so this appends a submesh, and with a topology of its
        // own.
        m.SetIndices([0, 5], MeshTopology.Lines, 1);
        Assert.Equal(MeshTopology.Lines, m.GetSubMesh(1).Topology);
    }

    [Fact]
    public void BadDataIsRefusedWithALogLine()
    {
        using var log = new LogCapture();
        var m = new Mesh("m");
        m.SetVertices(new Vector3[3]);
        // With three vertices the valid indices are 0 to 2. The next two calls fail for other
        // reasons: two indices do not form a triangle, and two normals do not match three
        // vertices.
        m.SetTriangles([0, 1, 3], 0);
        m.SetTriangles([0, 1], 0);
        m.SetNormals(new Vector3[2]);
        Assert.Equal(0, m.SubMeshCount);
        Assert.Empty(m.Normals);
        var errors = log.Errors;
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("Mesh: 'm' index 3 is out of range", errors[0]);
    }

    [Fact]
    public void IndexFormatWidensForLargeMeshesAndUvChannelsKeepTheirSize()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[70000]);
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        // 70000 vertices are more than 16-bit indices can address, so the request to narrow the
        // format has no effect.
        m.IndexFormat = IndexFormat.UInt16;
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        var small = new Mesh();
        small.SetVertices(new Vector3[2]);
        small.SetUVs(2, [new Vector3(1, 2, 3), new Vector3(4, 5, 6)]);
        small.SetUVs(3, [new Vector4(1, 2, 3, 4), Vector4.One]);
        Assert.Equal(3, small.GetUVDimension(2));
        Assert.Equal(4, small.GetUVDimension(3));
        // A three-component channel read as four components is padded with 0 in W.
        Assert.Equal(new Vector4(4, 5, 6, 0), small.GetUVs4(2)[1]);
        Assert.False(small.HasUVs(1));
        int before = small.Version;
        small.SetColors([Color.Red, Color.Blue]);
        Assert.NotEqual(before, small.Version);
    }
}
