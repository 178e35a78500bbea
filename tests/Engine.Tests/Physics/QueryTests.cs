/*
 * Checks ray, box and sphere queries against colliders whose hits can be worked out by hand. Make
 * places a collider of a named kind, with its top 1 above its centre, or level with it for the
 * flat mesh. The tests query at once without stepping the world, so a query has to see colliders
 * that were just added, moved or switched off. The last test compares the world's answers with
 * those of asking every collider in turn.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Physics;

namespace Engine.Tests.Physics3D;

public sealed class QueryTests : EngineTest
{
    /// <summary>
    /// Starts at y = 10 above the origin, so the hit distance is 10 less the height of the surface.
    /// </summary>
    static readonly Ray s_down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    static Collider Make(string kind, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(kind) { Layer = layer };
        o.Transform.Position = at;
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 1; break;
            case "capsule":
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 1;
                cap.Height = 4;
                // Axis 0 lays the capsule along x: with height 4 and radius 1 it reaches from x =
                // -2 to 2, and its top is at 1.
                cap.Direction = 0;
                break;
            case "mesh": o.AddComponent<MeshCollider>().SharedMesh = Quad(); break;
            case "convex":
                var m = o.AddComponent<MeshCollider>();
                m.SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
                // Scales the unit cube to the same 2 x 2 x 2 as the box, so both have the same
                // expected values.
                o.Transform.LocalScale = new Vector3(2);
                m.Convex = true;
                break;
        }
        return o.GetComponent<Collider>()!;
    }

    /// <summary>A 2 x 2 quad in the x-z plane facing up, its texture running 0..1 across it.</summary>
    static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)]);
        // The coordinates follow the position: u = (x + 1) / 2 and v = (z + 1) / 2.
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        // The corner order gives both triangles a normal along +Y; the downward casts expect that
        // normal in their hits.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    [Theory]
    [InlineData("box", 1f)]
    [InlineData("sphere", 1f)]
    [InlineData("capsule", 1f)]
    [InlineData("mesh", 0f)]
    [InlineData("convex", 1f)]
    public void A_ray_down_meets_the_top_of_each_kind(string kind, float top)
    {
        var c = Make(kind, Vector3.Zero);
        Assert.True(Engine.Physics.Physics.Raycast(s_down, out var hit, 100));
        Assert.Same(c, hit.Collider);
        Assert.Equal(top, hit.Point.Y, 3);
        Assert.Equal(10 - top, hit.Distance, 3);
        Assert.Equal(1, hit.Normal.Y, 3);
        // The nearest top is 9 away, so a limit of 8.5 ends the ray before any of the shapes.
        Assert.False(Engine.Physics.Physics.Raycast(s_down, out _, 8.5f), "too short a ray");
    }

    /// <summary>The ground casts of the scripts start 9999 up: the hit must not lose the shape's top to rounding.</summary>
    [Theory]
    [InlineData("box", 1f)]
    [InlineData("sphere", 1f)]
    [InlineData("capsule", 1f)]
    [InlineData("mesh", 0f)]
    [InlineData("convex", 1f)]
    public void A_long_ray_from_far_above_meets_the_top_of_each_kind(string kind, float top)
    {
        // Collider and ray share the same sideways offset, so the ray still meets the top at its
        // middle.
        Make(kind, new Vector3(0.3f, 0, 0.4f));
        var far = new Ray(new Vector3(0.3f, 9999, 0.4f), -Vector3.UnitY);
        Assert.True(Engine.Physics.Physics.Raycast(far, out var hit, 1_000_000));
        // Floats near 9999 are about 0.001 apart, so two decimals are asked for here and not
        // three.
        Assert.Equal(top, hit.Point.Y, 2);
        Assert.Equal(9999 - top, hit.Distance, 2);
        Assert.Equal(1, hit.Normal.Y, 2);
    }

    [Theory]
    [InlineData("box", 3f)]
    [InlineData("sphere", 3f)]
    [InlineData("capsule", 3f)]
    [InlineData("mesh", 4f)]
    [InlineData("convex", 3f)]
    public void A_box_cast_down_stops_on_each_kind(string kind, float distance)
    {
        Make(kind, Vector3.Zero);
        // The second argument holds half sizes. The box's lower face starts at y = 4, which leaves
        // 3 to a top at 1 and 4 to the mesh at 0.
        Assert.True(Engine.Physics.Physics.BoxCast(new Vector3(0, 5, 0), new Vector3(0.5f, 1, 0.5f), -Vector3.UnitY, out var hit, Quaternion.Identity, 100));
        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(1, hit.Normal.Y, 2);
        // From x = 5 the box covers 4.5 to 5.5, past even the capsule's end at 2.
        Assert.False(Engine.Physics.Physics.BoxCast(new Vector3(5, 5, 0), new Vector3(0.5f, 1, 0.5f), -Vector3.UnitY, out _, Quaternion.Identity, 100));
    }

    [Fact]
    public void A_turned_flat_box_sweeping_past_a_pillar_misses_it_and_one_aimed_at_it_hits()
    {
        Make("box", new Vector3(0, 0, 10));
        // Half a unit each way but with no depth, so the sweep has to cope with a box of zero
        // thickness.
        var flat = new Vector3(0.5f, 0.5f, 0);
        Assert.True(Engine.Physics.Physics.BoxCast(Vector3.Zero, flat, Vector3.UnitZ, out var hit, Quaternion.Identity, 20));
        // The pillar is 2 deep around z = 10, so its near face is at 9.
        Assert.Equal(9, hit.Distance, 3);
        Assert.Equal(-1, hit.Normal.Z, 3);
        Assert.False(Engine.Physics.Physics.BoxCast(new Vector3(2, 0, 0), flat, Vector3.UnitZ, out _, Quaternion.Identity, 20));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Turned by 45 degrees the corner reaches 0.707 sideways, to x = 0.893, inside the
        // pillar's edge at 1. Unturned, the box would end at 1.1 and miss.
        Assert.True(Engine.Physics.Physics.BoxCast(new Vector3(1.6f, 0, 0), flat, Vector3.UnitZ, out _, turned, 20), "the turned box's corner reaches the pillar");
    }

    [Fact]
    public void A_mesh_hit_carries_the_texture_coordinate_under_the_point()
    {
        var c = Make("mesh", Vector3.Zero);
        c.Transform.LocalScale = new Vector3(2, 1, 2);
        // The scaled quad spans -2 to 2, so the point (1, -1) is (0.5, -0.5) in the mesh's own
        // space and gives u = 0.75 and v = 0.25.
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(1, 5, -1), -Vector3.UnitY), out var hit));
        Assert.Equal(0.75f, hit.TextureCoord.X, 3);
        Assert.Equal(0.25f, hit.TextureCoord.Y, 3);
        Assert.True(hit.TriangleIndex >= 0);
    }

    [Fact]
    public void Stacked_floors_give_every_hit_to_a_buffer_and_the_nearest_to_the_first_hit_cast()
    {
        Make("box", new Vector3(0, 0, 0));
        Make("box", new Vector3(0, 5, 0));
        Make("box", new Vector3(0, -5, 0), layer: 3);
        var buffer = new RaycastHit[10];
        int n = Engine.Physics.Physics.RaycastNonAlloc(new Ray(new Vector3(0, 100, 0), -Vector3.UnitY), buffer, 1000);
        Assert.Equal(3, n);
        // The tops are at -4, 1 and 6. They are sorted here because the order in the buffer is not
        // relied on; RaycastAll below is compared unsorted and must give the nearest first.
        Assert.Equal([-4f, 1f, 6f], buffer.Take(n).Select(h => MathF.Round(h.Point.Y)).Order());
        // The count stops at the length of the buffer, although three floors lie on the ray.
        Assert.Equal(1, Engine.Physics.Physics.RaycastNonAlloc(new Ray(new Vector3(0, 100, 0), -Vector3.UnitY), new RaycastHit[1], 1000));
        // The mask takes in every layer but 3, which drops the lowest floor.
        Assert.Equal(2, Engine.Physics.Physics.RaycastNonAlloc(new Ray(new Vector3(0, 100, 0), -Vector3.UnitY), buffer, 1000, ~(1 << 3)));
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 100, 0), -Vector3.UnitY), out var first, 1000));
        Assert.Equal(6, first.Point.Y, 3);
        Assert.Equal([6f, 1f, -4f], Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(0, 100, 0), -Vector3.UnitY)).Select(h => MathF.Round(h.Point.Y)));
    }

    [Fact]
    public void Triggers_are_found_by_the_global_setting_or_the_query_choice()
    {
        var zone = Make("box", Vector3.Zero);
        zone.IsTrigger = true;
        Assert.True(Engine.Physics.Physics.Raycast(s_down, out _));
        // The mask -1 has all bits set and so takes every layer; what decides here is the trigger
        // choice.
        Assert.False(Engine.Physics.Physics.Raycast(s_down, out _, 100, -1, QueryTriggerInteraction.Ignore));
        Engine.Physics.Physics.QueriesHitTriggers = false;
        Assert.False(Engine.Physics.Physics.Raycast(s_down, out _));
        // A choice made in the call wins over the global setting, which is off by now.
        Assert.True(Engine.Physics.Physics.Raycast(s_down, out _, 100, -1, QueryTriggerInteraction.Collide));
        Assert.Empty(Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void Moving_disabling_and_resizing_a_collider_are_seen_by_the_next_query()
    {
        var box = (BoxCollider)Make("box", Vector3.Zero);
        box.Transform.Position = new Vector3(50, 0, 0);
        Assert.False(Engine.Physics.Physics.Raycast(s_down, out _));
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(50, 10, 0), -Vector3.UnitY), out _));
        var parent = new SceneObject("parent");
        // With false the box keeps its local position of 50 under the new parent, so moving the
        // parent to -50 brings it back to the origin.
        box.Transform.SetParent(parent.Transform, false);
        parent.Transform.Position = new Vector3(-50, 0, 0);
        Assert.True(Engine.Physics.Physics.Raycast(s_down, out _), "a parent's move carries the collider");
        box.Size = new Vector3(20, 2, 20);
        // The point (8, 8) lies under the new half size of 10 but was far outside the old one of
        // 1.
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(8, 10, 8), -Vector3.UnitY), out _));
        box.Enabled = false;
        Assert.False(Engine.Physics.Physics.Raycast(s_down, out _));
        // Enabled again so that the next miss can come only from the inactive object.
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Engine.Physics.Physics.Raycast(s_down, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_what_it_touches_by_the_shape_not_the_box_around_it()
    {
        var sphere = Make("sphere", Vector3.Zero);
        var capsule = Make("capsule", new Vector3(0, 0, 5));
        // The centres are 1.5 apart and the radii add up to 1.6, so they overlap.
        Assert.Equal([sphere], Engine.Physics.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.6f));
        // This centre is inside the box around the sphere but 1.34 from its middle, more than the
        // 1.3 of both radii, so a test by bounds alone would wrongly report it.
        Assert.Empty(Engine.Physics.Physics.OverlapSphere(new Vector3(0.95f, 0.95f, 0), 0.3f));
        Assert.Equal([capsule], Engine.Physics.Physics.OverlapSphere(new Vector3(2.5f, 0, 5), 0.6f));
        // The query sphere lies wholly inside the capsule, so a solid overlap must count and not
        // just a touch of the surface.
        Assert.True(Engine.Physics.Physics.CheckSphere(new Vector3(0, 0, 5), 0.1f));
    }

    [Fact]
    public void Thousands_of_colliders_answer_like_a_test_of_each()
    {
        // The fixed seed gives the same colliders and rays on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 2000; i++)
            all.Add(Make(i % 2 == 0 ? "box" : "sphere", new Vector3(rng.NextSingle() * 200, rng.NextSingle() * 20, rng.NextSingle() * 200)));
        for (int i = 0; i < 300; i++)
        {
            // Rays start at y = 30, above the highest possible top of 21, so none begins inside a
            // collider. The direction is not of unit length.
            var ray = new Ray(new Vector3(rng.NextSingle() * 200, 30, rng.NextSingle() * 200), new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f));
            float best = float.PositiveInfinity;
            // Asking each collider in turn gives the reference answer; a best that stays infinite
            // means that none was hit.
            foreach (var c in all)
                if (c.Raycast(ray, out var h, 100) && h.Distance < best) best = h.Distance;
            bool hit = Engine.Physics.Physics.Raycast(ray, out var got, 100);
            Assert.Equal(!float.IsPositiveInfinity(best), hit);
            if (hit) Assert.Equal(best, got.Distance, 4);
        }
    }
}
