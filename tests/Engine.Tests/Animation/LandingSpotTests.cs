/*
 * Checks that birds take and free landing spots, and that scaring sends them off in the right
 * direction. The constructor parents four spots to one controller, and the tests land birds on
 * them directly through Land. After ScareAll, ten ticks move the birds, and their displacement is
 * measured from the spots they left.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Landing spots under a controller at (10, 0, 10): birds land, and scaring sends each away from its spot.</summary>
public sealed class LandingSpotTests : EngineTest
{
    readonly LandingSpotController _controller;
    readonly LandingSpot[] _spots;

    public LandingSpotTests()
    {
        var root = new SceneObject("flock");
        root.Transform.Position = new Vector3(10, 0, 10);
        _controller = root.AddComponent<LandingSpotController>();
        // Relative to the controller these lie at (2, 1, 0), (0, 1, -3), (0, 2, 0) and (-4, 0, 0).
        Vector3[] places = [new(12, 1, 10), new(10, 1, 7), new(10, 2, 10), new(6, 0, 10)];
        _spots = places.Select((p, i) =>
        {
            var o = new SceneObject("spot" + i);
            o.Transform.SetParent(root.Transform, false);
            // Set after parenting, so that the place is where the spot ends up whatever the
            // parent's position.
            o.Transform.Position = p;
            return o.AddComponent<LandingSpot>();
        }).ToArray();
    }

    static LandingBird Bird() => new SceneObject("bird").AddComponent<LandingBird>();

    [Fact]
    public void A_spot_holds_one_bird_at_its_place_and_a_bird_moving_on_frees_its_old_spot()
    {
        var a = Bird();
        var b = Bird();
        Assert.True(_spots[0].Land(a));
        Assert.Equal(_spots[0].Transform.Position, a.Transform.Position);
        Assert.False(_spots[0].Land(b));
        // Landing elsewhere is enough to free the old spot; no separate call to leave is needed,
        // and the count stays at one.
        Assert.True(_spots[1].Land(a));
        Assert.False(_spots[0].IsTaken);
        Assert.Same(_spots[1], a.Spot);
        Assert.Equal(1, _controller.LandedCount);
    }

    [Fact]
    public void Scaring_makes_every_landed_bird_leave_and_fly_up_and_away_from_its_spot()
    {
        var birds = new[] { Bird(), Bird(), Bird() };
        for (int i = 0; i < 3; i++) _spots[i].Land(birds[i]);
        Host.Tick(0.1f);
        Assert.All(birds, b => Assert.False(b.IsFlying));
        _controller.ScareAll();
        Assert.Equal(0, _controller.LandedCount);
        Assert.All(birds, b => Assert.True(b.IsFlying && !b.IsLanded));
        // Ten ticks of 0.1 make one second of flight, in which each bird covers 4 units.
        for (int i = 0; i < 10; i++) Host.Tick(0.1f);
        // Outwards from the controller's centre and up; the bird on the centre spot goes straight up.
        Vector3[] expected = [new(1, 1, 0), new(0, 1, -1), new(0, 1, 0)];
        for (int i = 0; i < 3; i++)
        {
            // Only the sideways direction from the centre counts, not the distance or the spot's
            // height: (2, 1, 0) and (0, 1, -3) lead to (1, 1, 0) and (0, 1, -1) before
            // normalizing.
            var moved = birds[i].Transform.Position - _spots[i].Transform.Position;
            Assert.Equal(4f, moved.Length(), 3);
            Assert.True(Vector3.Distance(Vector3.Normalize(moved), Vector3.Normalize(expected[i])) < 1e-3f, $"bird {i} moved {moved}");
        }
        // The fourth spot got no bird, and scaring must leave it free.
        Assert.False(_spots[3].IsTaken);
    }
}
