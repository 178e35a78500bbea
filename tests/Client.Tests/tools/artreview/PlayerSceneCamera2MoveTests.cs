/*
 * Checks how the walker moves over a real floor collider by feeding key and touch events frame by
 * frame and comparing positions, facing and animation state. Each test builds its own rig and
 * usually settles it first, so that the fall to the floor does not mix with the movement measured.
 * Tests that start in the air skip that step, because the fall is what they look at. Frame time is
 * chosen per test, since it sets the length of a step and the size of a camera turn.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Platform;

namespace Client.Tests.Tools.ArtReview;

/// <summary>The walker on its feet: keys, gravity, jumps, flight, the walkable check and the animations, on real colliders.</summary>
public sealed class PlayerSceneCamera2MoveTests
{
    /// <summary>The heading of the walk (degrees clockwise from the camera's flattened forward) for held keys.</summary>
    [Theory]
    [InlineData(0f, new[] { KeyCode.W })]
    [InlineData(45f, new[] { KeyCode.W, KeyCode.D })]
    [InlineData(90f, new[] { KeyCode.D })]
    [InlineData(180f, new[] { KeyCode.DownArrow })]
    [InlineData(225f, new[] { KeyCode.S, KeyCode.A })]
    [InlineData(270f, new[] { KeyCode.A })]
    [InlineData(315f, new[] { KeyCode.UpArrow, KeyCode.A })]
    [InlineData(90f, new[] { KeyCode.RightArrow })]
    public void Held_keys_walk_along_the_cameras_flattened_forward_turned_by_their_direction(float turn, KeyCode[] keys)
    {
        using var rig = new WalkerRig();
        rig.Settle();
        var forward = rig.Camera.Transform.Forward;
        // Atan2 of X over Z gives degrees clockwise from +Z and ignores the camera's pitch, so it
        // can be compared directly with the heading of the walk below.
        float cameraYaw = MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg;
        var before = rig.Character.Transform.Position;
        // Hold runs ten frames with the keys down and one more in which they go up. Only the ten
        // count as walking: 15 x 10 x 0.02 = 3 units.
        rig.Hold(10, keys);
        var moved = rig.Character.Transform.Position - before;
        float heading = MathF.Atan2(moved.X, moved.Z) * MathEx.Rad2Deg;
        Assert.Equal(0f, MathEx.DeltaAngle(cameraYaw + turn, heading), 1);
        // Step offset 0.3 x speed 50 = 15 units a second on the ground, whatever the key direction's length.
        Assert.Equal(15f * 10 * rig.Dt, new Vector2(moved.X, moved.Z).Length(), 1);
        // The walker must also face the way it went, not merely slide there.
        var facing = rig.Character.Transform.Forward;
        Assert.Equal(0f, MathEx.DeltaAngle(heading, MathF.Atan2(facing.X, facing.Z) * MathEx.Rad2Deg), 1);
    }

    [Fact]
    public void Keys_walk_relative_to_the_orbit_the_camera_was_turned_to()
    {
        using var rig = new WalkerRig(dt: 0.1f);
        rig.Settle();
        rig.Frame(PlatformEvent.TouchDown(1, 400, 300));
        rig.Frame(PlatformEvent.TouchMove(1, 410, 300));
        rig.Frame(PlatformEvent.TouchUp(1, 410, 300));
        var forward = rig.Camera.Transform.Forward;
        float cameraYaw = MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg;
        // "Mouse X" is 0.1 a pixel: 10 pixels at 90 x 0.1 s x 5 a unit turn the yaw by 45 degrees.
        Assert.Equal(45f, cameraYaw, 1);
        var before = rig.Character.Transform.Position;
        rig.Hold(5, KeyCode.D);
        var moved = rig.Character.Transform.Position - before;
        // D is 90 degrees clockwise from forward, so with the orbit at 45 the walk heads for 45 +
        // 90 = 135.
        Assert.Equal(0f, MathEx.DeltaAngle(135f, MathF.Atan2(moved.X, moved.Z) * MathEx.Rad2Deg), 1);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(1.5f, true)]
    public void A_jump_peaks_at_the_jump_height_plays_the_jump_state_and_lands_idle(float height, bool byButton)
    {
        // Frames of 1/60 s sample the arc finely enough for the highest position seen to lie
        // within 5 percent of the true jump height.
        using var rig = new WalkerRig(dt: 1f / 60f, configure: w => w.jumpHeight = height);
        rig.Settle();
        Assert.Equal("idle001", rig.PlayingState);
        float ground = rig.Character.Transform.Position.Y;
        // The button path calls DoJump between frames, while the key path needs a frame to deliver
        // the press. The key-up frame after it is shared, and in the button case it simply
        // advances the jump by one frame.
        if (byButton) rig.Walker.DoJump();
        else rig.Frame(PlatformEvent.KeyDown(KeyCode.Space));
        rig.Frame(PlatformEvent.KeyUp(KeyCode.Space));
        Assert.Equal("jump001", rig.PlayingState);
        float peak = ground;
        // The limit of 240 frames, 4 seconds, ends the loop if the walker never lands. If it never
        // left the ground the loop is skipped, the peak stays at ground level and the range check
        // fails.
        for (int i = 0; i < 240 && !rig.Controller.IsGrounded; i++)
        {
            rig.Frame();
            peak = MathF.Max(peak, rig.Character.Transform.Position.Y);
        }
        Assert.InRange(peak - ground, height * 0.95f, height * 1.05f);
        // Two further frames pass after touchdown before the state is expected to be idle again.
        rig.Frames(2);
        Assert.Equal("idle001", rig.PlayingState);
        Assert.Equal(ground, rig.Character.Transform.Position.Y, 2);
    }

    [Fact]
    public void Falling_without_input_shows_the_run_state_and_gathers_speed_until_it_lands()
    {
        // The start at y = 6 leaves the walker in the air for all of the 20 frames measured, which
        // is 0.4 s at the rig's default frame time.
        using var rig = new WalkerRig(start: new Vector3(0f, 6f, 0f));
        rig.Frames(10);
        Assert.Equal("run001", rig.PlayingState);
        float y10 = rig.Character.Transform.Position.Y;
        rig.Frames(10);
        float y20 = rig.Character.Transform.Position.Y;
        // Both spans last ten frames, so a longer second drop shows that the speed builds up
        // instead of being constant.
        Assert.True(6f - y10 < y10 - y20, $"fell {6f - y10} then {y10 - y20}");
        rig.Settle();
        Assert.Equal(0f, rig.Character.Transform.Position.Y, 2);
        Assert.Equal("idle001", rig.PlayingState);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_check_position_a_step_off_the_walkable_terrain_neither_moves_nor_turns(bool check, bool moves)
    {
        // The walker starts at x = 4.9, just inside the floor's edge at 5. One step is 15 x 0.02 =
        // 0.3 units, so the very first one would end at 5.2, beyond the floor, and is refused when
        // the check is on.
        using var rig = new WalkerRig(start: new Vector3(WalkerRig.FloorEdge - 0.1f, 0f, 0f), configure: w => w.checkPosition = check);
        rig.Settle();
        var before = rig.Character.Transform.Position;
        var facing = rig.Character.Transform.Forward;
        rig.Hold(3, KeyCode.D);
        var after = rig.Character.Transform.Position;
        // Three unchecked steps cover about 0.9 units, well over the 0.5 threshold, while refused
        // steps cover none.
        Assert.Equal(moves, after.X > before.X + 0.5f);
        // Facings are unit vectors, so a quarter turn sets them about 1.41 apart and no turn
        // leaves them at 0.
        Assert.Equal(moves, Vector3.Distance(facing, rig.Character.Transform.Forward) > 0.5f);
        // Steps that stay over the floor are taken.
        rig.Hold(3, KeyCode.A);
        Assert.True(rig.Character.Transform.Position.X < after.X - 0.5f);
    }

    [Fact]
    public void Flying_stops_movement_and_gravity_and_landing_lets_the_walker_fall_idle()
    {
        using var rig = new WalkerRig(start: new Vector3(0f, 4f, 0f));
        // One frame of falling comes first, so flight has to halt a fall already under way.
        rig.Frame();
        rig.Walker.DoFly(true);
        // The state is read without running a frame, so DoFly must switch the animation at once.
        Assert.Equal("fly001", rig.PlayingState);
        var hover = rig.Character.Transform.Position;
        rig.Hold(10, KeyCode.W);
        rig.Frame(PlatformEvent.KeyDown(KeyCode.Space));
        rig.Frame(PlatformEvent.KeyUp(KeyCode.Space));
        // The comparison is exact: neither ten frames of W, nor a jump key, nor gravity may shift
        // the walker at all while it flies.
        Assert.Equal(hover, rig.Character.Transform.Position);
        Assert.Equal("fly001", rig.PlayingState);
        rig.Walker.DoFly(false);
        // Idle is expected immediately, with the walker still in the air. Settle then lets gravity
        // take it down to the floor at y = 0.
        Assert.Equal("idle001", rig.PlayingState);
        rig.Settle();
        Assert.Equal(0f, rig.Character.Transform.Position.Y, 2);
    }

    [Fact]
    public void Key_r_puts_the_walker_back_where_it_started()
    {
        using var rig = new WalkerRig(start: new Vector3(1f, 0f, 2f));
        rig.Settle();
        rig.Hold(10, KeyCode.W);
        // Ten steps of 0.3 units carry it from z = 2 to about 5, so passing 4 proves it had really
        // left its start before the reset.
        Assert.True(rig.Character.Transform.Position.Z > 4f);
        rig.Frame(PlatformEvent.KeyDown(KeyCode.R));
        Assert.Equal(1f, rig.Character.Transform.Position.X, 3);
        Assert.Equal(2f, rig.Character.Transform.Position.Z, 3);
    }

    [Fact]
    public void Wake_up_switches_the_walkers_collisions_with_the_ground_layers_on_and_with_roofs_off()
    {
        using var rig = new WalkerRig();
        // The rig's own walker has already woken by now, so this pair is set back to ignored and a
        // second walker is woken to show that waking switches it on again.
        Physics.IgnoreLayerCollision(LayerManager.MainPlayer, LayerManager.Terrain, true);
        var other = new SceneObject("Second") { Layer = LayerManager.MainPlayer };
        // The object stays inactive while its components are added, so the walker wakes only at
        // the final SetActive, with its character controller already in place.
        other.SetActive(false);
        other.AddComponent<CharacterController>();
        other.AddComponent<ArtEditor.PlayerSceneCamera2>();
        other.SetActive(true);
        Assert.False(Physics.GetIgnoreLayerCollision(LayerManager.MainPlayer, LayerManager.Terrain));
        Assert.False(Physics.GetIgnoreLayerCollision(LayerManager.MainPlayer, LayerManager.NETerrain));
        Assert.True(Physics.GetIgnoreLayerCollision(LayerManager.Housetop, LayerManager.MainPlayer));
    }
}
