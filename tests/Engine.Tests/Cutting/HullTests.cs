/*
 * Splits hulls made from primitive meshes and mostly judges the halves by measurement: Volume
 * gives the space a mesh encloses, and OpenEdges counts the edges that keep it from being closed.
 * Split takes a point on the plane, its normal, whether to fill the cut and an optional mapper for
 * the cap; the half on the side the normal points to comes out first. Other tests compare the
 * meshes of repeated and nested splits value by value, check the cap's texture coordinates, and
 * let a cut piece fall under physics.
 */
using System.Numerics;
using Engine.Cutting;
using Engine.Graphics;
using Engine.Physics;

namespace Engine.Tests.Cutting;

public sealed class HullTests : EngineTest
{
    static Hull Cube() => new(PrimitiveMeshes.Create(PrimitiveType.Cube));

    /// <summary>Volume enclosed by the mesh (outward faces have counter-clockwise corners seen from outside).</summary>
    internal static float Volume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float sum = 0;
        // Each triangle spans a tetrahedron with the origin, and this triple product is six times
        // its signed volume. Faces turned towards the origin count negative, so the space outside
        // the solid cancels. This needs a closed mesh; with an open one the sum depends on where
        // the origin lies.
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        // For the unit cube each face has area 1 and lies 0.5 from the origin, so its two
        // triangles add 0.5 each; six faces make 6, and 6 / 6 = 1.
        return sum / 6f;
    }

    /// <summary>
    /// Edges (by position, to 1e-4) used once only, or twice in the same direction: zero for a closed, consistently
    /// wound surface. Triangles that collapse at that precision (slivers from rounding) are left out.
    /// </summary>
    internal static int OpenEdges(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var count = new Dictionary<(Vector3, Vector3), int>();
        // Rounding lets vertices that share a place but not an index, or differ by a tiny error,
        // meet as the same dictionary key.
        static Vector3 Q(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 p = Q(v[t[i]]), q = Q(v[t[i + 1]]), r = Q(v[t[i + 2]]);
            if (p == q || q == r || r == p) continue;
            // Edges are directed. Two neighbours with the same winding run along their common edge
            // in opposite directions, so a closed surface gives (p, q) once and (q, p) once.
            foreach (var edge in new[] { (p, q), (q, r), (r, p) }) count[edge] = count.GetValueOrDefault(edge) + 1;
        }
        int open = 0;
        // An edge on the rim of a hole has no reverse partner and counts as open; a lone triangle
        // gives 3. Neighbours with clashing winding store the same key twice, which counts as one.
        foreach (var ((a, b), n) in count)
            if (n != 1 || count.GetValueOrDefault((b, a)) != 1) open++;
        return open;
    }

    /// <summary>
    /// With the normal -X at x = 0.3 the upper side runs from x = -0.5 to 0.3, hence 0.8. Planes
    /// through the centre give 0.5 by symmetry.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Planes => new()
    {
        // point, normal, expected volume above (unit cube centred at the origin)
        { Vector3.Zero, Vector3.UnitY, 0.5f },
        { new Vector3(0, 0.25f, 0), Vector3.UnitY, 0.25f },
        { new Vector3(0.3f, 0, 0), -Vector3.UnitX, 0.8f },
        { Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 1)), 0.5f },
        // through two opposite edges: four corners lie in the plane
        { Vector3.Zero, Vector3.Normalize(new Vector3(1, 0, -1)), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void A_filled_split_gives_two_closed_halves_whose_volumes_add_up(Vector3 point, Vector3 normal, float aboveVolume)
    {
        Cube().Split(point, normal, fill: true, null, out var above, out var below);
        var a = above.GetMesh();
        var b = below.GetMesh();
        Assert.Equal(0, OpenEdges(a));
        Assert.Equal(0, OpenEdges(b));
        Assert.Equal(aboveVolume, Volume(a), 3);
        Assert.Equal(1 - aboveVolume, Volume(b), 3);
        // The normals have length 1, so the dot product is the distance from the plane; the
        // tolerance admits the cut's own vertices, which lie on it.
        foreach (var p in a.Vertices) Assert.True(Vector3.Dot(p - point, normal) > -1e-4f, $"{p} of the upper half lies below the plane");
        foreach (var p in b.Vertices) Assert.True(Vector3.Dot(p - point, normal) < 1e-4f, $"{p} of the lower half lies above the plane");
    }

    [Theory]
    // a plane that misses the cube, and one lying on its top face
    [InlineData(2f, false)]
    [InlineData(-2f, true)]
    [InlineData(0.5f, false)]
    [InlineData(-0.5f, true)]
    public void A_plane_that_does_not_cross_the_hull_leaves_it_whole_on_one_side(float height, bool allAbove)
    {
        var cube = Cube();
        cube.Split(new Vector3(0, height, 0), Vector3.UnitY, fill: true, null, out var above, out var below);
        var whole = allAbove ? above : below;
        // The cube ends at y = 0.5 and -0.5, so at those heights a face lies in the plane. It must
        // not be split off as a flat piece: the other side has to be empty.
        Assert.True((allAbove ? below : above).IsEmpty);
        Assert.False(whole.IsEmpty);
        Assert.Equal(cube.TriangleCount, whole.TriangleCount);
        Assert.Equal(1f, Volume(whole.GetMesh()), 4);
    }

    [Fact]
    public void Without_fill_the_halves_stay_open_at_the_cut()
    {
        Cube().Split(Vector3.Zero, Vector3.UnitY, fill: false, null, out var above, out var below);
        // Without a cap the rim edges belong to one triangle only. Volume is not checked, as it
        // means nothing for an open mesh.
        Assert.True(OpenEdges(above.GetMesh()) > 0);
        Assert.True(OpenEdges(below.GetMesh()) > 0);
        Assert.False(above.IsEmpty);
    }

    [Fact]
    public void Repeated_random_cuts_give_closed_convex_pieces_that_fill_the_hull()
    {
        var random = new Random(7);
        var hulls = new List<Hull> { Cube() };
        var centre = new Vector3(0.1f, -0.2f, 0.15f);
        for (int cut = 0; cut < 4; cut++)
        {
            var n = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // The count is taken first because halves are appended while the loop runs. Each pass
            // takes the hull at the front and adds its halves at the back, so every hull of this
            // round is cut once and the new ones wait for the next.
            int present = hulls.Count;
            for (int i = 0; i < present; i++)
            {
                hulls[0].Split(centre, n, true, null, out var a, out var b);
                hulls.RemoveAt(0);
                // A plane that misses a hull leaves one half empty. Dropping it loses no volume,
                // which the total below relies on.
                if (!a.IsEmpty) hulls.Add(a);
                if (!b.IsEmpty) hulls.Add(b);
            }
        }
        // A cut can at most double the count, so four give no more than 16. Three give at most 8,
        // so 9 or more shows that the fourth still divided something.
        Assert.InRange(hulls.Count, 9, 16);
        float total = 0;
        foreach (var h in hulls)
        {
            var m = h.GetMesh();
            Assert.Equal(0, OpenEdges(m));
            float v = Volume(m);
            Assert.True(v > 0, "each piece encloses a positive volume");
            total += v;
        }
        Assert.Equal(1f, total, 3);
    }

    /// <summary>Splits another hull while texturing a cap, then leaves the coordinates zero.</summary>
    sealed class SplittingMapper : UvMapper
    {
        public Hull? Other;

        public override void Map(ReadOnlySpan<Vector3> localPoints, Vector3 localNormal, Span<Vector2> uvs)
        {
            // This runs while the outer split is waiting for its coordinates, so working data
            // shared between the two would be disturbed here. Other must be set beforehand.
            Other!.Split(new Vector3(0.1f, 0, 0), Vector3.UnitX, true, null, out _, out _);
            // The test compares this result with splits made without a mapper, so the cap must get
            // the same zero coordinates as theirs.
            uvs.Clear();
        }
    }

    /// <summary>
    /// Compares element by element without tolerance, so the order of vertices and triangles must
    /// agree as well as their values.
    /// </summary>
    static void AssertSameMesh(Hull expected, Hull actual)
    {
        Mesh e = expected.GetMesh(), a = actual.GetMesh();
        Assert.Equal(e.Vertices, a.Vertices);
        Assert.Equal(e.Normals, a.Normals);
        Assert.Equal(e.Uv, a.Uv);
        Assert.Equal(e.Triangles, a.Triangles);
    }

    [Fact]
    public void A_split_gives_the_same_halves_after_a_larger_split_and_while_its_mapper_splits_another_hull()
    {
        var point = new Vector3(0.1f, 0.2f, 0);
        var normal = Vector3.Normalize(new Vector3(0.3f, 1, 0.2f));
        Cube().Split(point, normal, true, null, out var firstAbove, out var firstBelow);
        var large = new Hull(PrimitiveMeshes.Create(PrimitiveType.Sphere));
        // A sphere is cut between two equal splits of a cube, so anything it left behind for the
        // next split would show in the second pair of halves.
        large.Split(Vector3.Zero, Vector3.UnitY, true, null, out _, out _);
        Cube().Split(point, normal, true, null, out var againAbove, out var againBelow);
        var mapper = new SceneObject("mapper").AddComponent<SplittingMapper>();
        mapper.Other = large;
        Cube().Split(point, normal, true, mapper, out var nestedAbove, out var nestedBelow);
        foreach (var (above, below) in new[] { (againAbove, againBelow), (nestedAbove, nestedBelow) })
        {
            AssertSameMesh(firstAbove, above);
            AssertSameMesh(firstBelow, below);
        }
    }

    [Fact]
    public void The_mapper_gives_the_cap_world_coordinates_and_the_kept_faces_keep_theirs()
    {
        var o = new SceneObject("cut");
        o.Transform.Position = new Vector3(10, 0, 0);
        var mapper = o.AddComponent<WorldUvMapper>();
        var source = PrimitiveMeshes.Create(PrimitiveType.Cube);
        new Hull(source).Split(Vector3.Zero, Vector3.UnitY, true, mapper, out var above, out _);
        var mesh = above.GetMesh();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        // Vertices near y = 0.5 are corners the cut did not touch, so their coordinates must be in
        // this set. New vertices at y = 0 on the side faces match neither branch below and go
        // unchecked.
        var sourceUvs = source.Uv.ToHashSet();
        bool sawCap = false;
        for (int i = 0; i < v.Length; i++)
        {
            if (n[i] == -Vector3.UnitY && MathF.Abs(v[i].Y) < 1e-5f)
            {
                sawCap = true;
                // The cap faces down: it is mapped by world x and z, so the object's offset of 10 shows.
                var world = v[i] + o.Transform.Position;
                Assert.True(Vector2.Distance(new Vector2(world.X, world.Z), uv[i]) < 1e-4f, $"{uv[i]} at {world}");
            }
            else if (v[i].Y > 0.49f) Assert.Contains(uv[i], sourceUvs);
        }
        // Without this the test would pass even if no cap vertex turned up in the loop.
        Assert.True(sawCap);
    }

    [Fact]
    public void A_cut_piece_with_a_convex_collider_falls_and_rests_on_the_ground()
    {
        var ground = new SceneObject("ground");
        // The box is 1 high and centred at -0.5, so its top is at y = 0, where the piece's lowest
        // point must end up.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        Cube().Split(Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 0)), true, null, out var piece, out _);
        var o = new SceneObject("piece");
        o.Transform.Position = new Vector3(0, 2, 0);
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = piece.GetMesh();
        collider.Convex = true;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        float step = World.Time.FixedDeltaTime;
        for (float t = 0; t < 5f; t += step) Host.Tick(step);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        var m = o.Transform.LocalToWorldMatrix;
        // The piece may have turned while falling, so its lowest point is found from the vertices
        // in world space, not from its position.
        float lowest = collider.SharedMesh.Vertices.Min(v => Vector3.Transform(v, m).Y);
        Assert.InRange(lowest, -0.05f, 0.05f);
    }
}
