/*
 * Checks the box sweeps and the scene-wide queries against slower reference answers. The first
 * test runs BoxSweep.Box and BoxSweep.Polytope on the same random pairs; the other two fill a
 * scene with colliders, ask each collider in turn, and require the Physics query to agree on hit,
 * distance and, for box casts, the set touched. Random input comes from fixed seeds, so a failing
 * case number can be replayed, but adding or reordering a draw changes the cases after it. Each
 * test also bounds its hit count, so it cannot pass on misses alone.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics3D;

public sealed class TreeQueryTests : EngineTest
{
    static Quaternion RandomTurn(Random rng) =>
        Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));

    /// <summary>
    /// Each component lies in [-scale/2, scale/2), so a scale of 10 gives offsets from -5 up to 5.
    /// </summary>
    static Vector3 RandomVector(Random rng, float scale) =>
        new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * scale;

    /// <summary>Directions along an axis or in a coordinate plane have zero components that the slab tests must survive.</summary>
    static readonly Vector3[] s_axisDirections =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(new Vector3(-1, 0.5f, 0)), Vector3.Normalize(new Vector3(0, -1, 2)),
    ];

    /// <summary>
    /// The 0.01 added to z gives an all-zero draw the length it needs to be normalized.
    /// </summary>
    static Vector3 Direction(Random rng, bool alongAxes) =>
        alongAxes ? s_axisDirections[rng.Next(s_axisDirections.Length)] : Vector3.Normalize(RandomVector(rng, 2) + new Vector3(0, 0, 0.01f));

    [Fact]
    public void The_box_against_box_sweep_matches_the_sweep_over_the_other_box_s_corners()
    {
        var rng = new Random(11);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<Vector3> axes = stackalloc Vector3[3];
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Every fourth moving box is unturned and every third is flat in z. Every fifth target
            // is unturned too, so at i = 0, 20, 40 and so on the two boxes have parallel axes,
            // whose cross products are zero.
            var moving = new OrientedBox(RandomVector(rng, 10), i % 4 == 0 ? Quaternion.Identity : RandomTurn(rng), new Vector3(rng.NextSingle() * 2, rng.NextSingle() * 2, i % 3 == 0 ? 0 : rng.NextSingle() * 2));
            var other = new OrientedBox(RandomVector(rng, 10), i % 5 == 0 ? Quaternion.Identity : RandomTurn(rng), new Vector3(0.2f) + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 2);
            // Aimed at the target's centre with up to 3 units of error on each axis, which mixes
            // hits with misses.
            var dir = Vector3.Normalize(other.Center - moving.Center + RandomVector(rng, 6));
            float max = rng.NextSingle() * 20;
            other.Corners(corners);
            // A box's axes are both its face normals and its edge directions, so the same span is
            // passed twice below.
            for (int a = 0; a < 3; a++) axes[a] = other.Axis(a);
            bool general = BoxSweep.Polytope(moving, dir, max, corners, axes, axes, out float expected, out var expectedNormal);
            bool fast = BoxSweep.Box(moving, dir, max, other, out float distance, out var normal);
            Assert.True(general == fast, $"case {i}: the corner sweep says {general}, the box sweep {fast}");
            if (!fast) continue;
            hits++;
            Assert.Equal(expected, distance, 3);
            Assert.True(Vector3.Distance(expectedNormal, normal) < 1e-3f, $"case {i}: normal {normal}, expected {expectedNormal}");
        }
        Assert.InRange(hits, 200, 1800);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Box_casts_among_many_colliders_answer_like_a_sweep_of_each(bool alongAxes)
    {
        var rng = new Random(alongAxes ? 5 : 3);
        var all = new List<Collider>();
        for (int i = 0; i < 1500; i++)
        {
            var o = new SceneObject("c" + i);
            // Whole-unit positions put many faces on the same planes as the axis-aligned casts below.
            o.Transform.Position = new Vector3(rng.Next(0, 120), rng.Next(0, 12), rng.Next(0, 120));
            if (i % 3 == 0) o.Transform.Rotation = RandomTurn(rng);
            if (i % 4 == 3) o.AddComponent<SphereCollider>().Radius = 0.5f + rng.NextSingle();
            else o.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.Next(3), 1 + rng.Next(3), 1 + rng.Next(3));
            all.Add(o.GetComponent<Collider>()!);
        }
        // Room for every collider, so a full buffer cannot cut the list of hits short.
        var buffer = new RaycastHit[all.Count];
        int found = 0;
        for (int i = 0; i < 300; i++)
        {
            var start = new Vector3(rng.Next(0, 120), rng.Next(0, 12), rng.Next(0, 120)) + (alongAxes ? Vector3.Zero : RandomVector(rng, 1));
            // Every second cast sweeps a flat box, with no extent along its own z axis.
            var half = new Vector3(rng.NextSingle(), rng.NextSingle(), i % 2 == 0 ? 0 : rng.NextSingle());
            var turn = i % 3 == 0 ? Quaternion.Identity : RandomTurn(rng);
            var dir = Direction(rng, alongAxes);
            float max = 5 + rng.NextSingle() * 40;
            var box = new OrientedBox(start, turn, half);
            float best = float.PositiveInfinity;
            var touched = new HashSet<Collider>();
            foreach (var c in all)
            {
                // The reference answer sweeps against each collider by itself, with no shared
                // search structure that could skip one.
                if (!c.SweepBox(box, dir, max, out var h)) continue;
                touched.Add(c);
                best = MathF.Min(best, h.Distance);
            }
            // Inside an Engine namespace the bare name Physics means the namespace Engine.Physics,
            // so the class needs its full name. No frame runs between placing the colliders and
            // this call, so the query has to see their transforms as just set.
            bool hit = Engine.Physics.Physics.BoxCast(start, half, dir, out var got, turn, max);
            Assert.True(hit == touched.Count > 0, $"cast {i}: {touched.Count} colliders touched, the cast says {hit}");
            int n = Engine.Physics.Physics.BoxCastNonAlloc(start, half, dir, buffer, turn, max);
            // Names are unique, so sorting by them takes hit order out of the comparison, while a
            // missing or repeated collider still fails. Take(n) leaves out entries of earlier
            // casts, as the buffer is not cleared.
            Assert.Equal(touched.OrderBy(c => c.SceneObject.Name), buffer.Take(n).Select(h => (Collider)h.Collider!).OrderBy(c => c.SceneObject.Name));
            if (!hit) continue;
            found++;
            Assert.Equal(best, got.Distance, 3);
            // Several colliders can be touched at the same distance, so any one whose own sweep
            // gives the best distance is accepted.
            Assert.True(((Collider)got.Collider!).SweepBox(box, dir, max, out var own) && MathF.Abs(own.Distance - best) < 1e-3f, $"cast {i}: the reported collider is not one touched first");
        }
        Assert.InRange(found, 30, 290);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_among_boxes_on_a_grid_answer_like_a_test_of_each(bool alongAxes)
    {
        var rng = new Random(alongAxes ? 9 : 8);
        var all = new List<Collider>();
        for (int i = 0; i < 800; i++)
        {
            var o = new SceneObject("b" + i);
            o.Transform.Position = new Vector3(rng.Next(0, 60), rng.Next(0, 6), rng.Next(0, 60));
            all.Add(o.AddComponent<BoxCollider>());
        }
        int found = 0;
        for (int i = 0; i < 400; i++)
        {
            // Origins on whole and half units run along the boxes' faces and along their tree boxes' edges.
            var ray = new Ray(new Vector3(rng.Next(0, 120), rng.Next(0, 12), rng.Next(0, 120)) * 0.5f, Direction(rng, alongAxes));
            float best = float.PositiveInfinity;
            foreach (var c in all)
                if (c.Raycast(ray, out var h, 50) && h.Distance < best) best = h.Distance;
            bool hit = Engine.Physics.Physics.Raycast(ray, out var got, 50);
            // best stays infinite when no box was hit, so a hit at distance 0 still counts as one.
            Assert.True(hit == !float.IsPositiveInfinity(best), $"ray {i} from {ray.Origin} along {ray.Direction}");
            if (!hit) continue;
            found++;
            // Boxes may share a cell or a face plane, which makes the nearest one ambiguous, so
            // the distance is compared and the collider is not.
            Assert.Equal(best, got.Distance, 4);
        }
        Assert.InRange(found, 30, 390);
    }
}
