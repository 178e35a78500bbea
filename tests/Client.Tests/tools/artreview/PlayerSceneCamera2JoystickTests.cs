/*
 * Steers the walker by a mouse drag on the on-screen joystick and checks where it goes, what it
 * plays and which presses it claims. The test framework builds a new instance per case, so each
 * one starts with its own settled walker and joystick. Tests turn the orbit first if they need a
 * camera yaw, then drag, then measure the walk through Heading. The drag never releases the button
 * by itself, so the joystick stays deflected over the frames that follow.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Tools.ArtReview;

/// <summary>The walker led by its on-screen joystick (driven by an injected mouse drag through the event system), in 0.1 s frames.</summary>
public sealed class PlayerSceneCamera2JoystickTests : IDisposable
{
    readonly WalkerRig _rig = new(dt: 0.1f);
    readonly VariableJoystick _joystick;

    public PlayerSceneCamera2JoystickTests()
    {
        _rig.Settle();
        _joystick = _rig.AddJoystick();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs the action and gives the compass heading of the ground covered, 0 along +Z and 90 along
    /// +X. The walk must exceed 0.5 units, because the angle of a tiny displacement would mean
    /// nothing.
    /// </summary>
    float Heading(Action during)
    {
        var before = _rig.Character.Transform.Position;
        during();
        var moved = _rig.Character.Transform.Position - before;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.5f, $"moved {moved}");
        return MathEx.Wrap(MathF.Atan2(moved.X, moved.Z) * MathEx.Rad2Deg);
    }

    /// <summary>The orbit turned to yaw 45 by a finger drag beside the joystick.</summary>
    void TurnOrbit()
    {
        // The touch starts at (600, 450), outside the joystick's area of x 0..400 and y 0..300, so
        // it turns the camera and leaves the joystick alone.
        _rig.Frame(PlatformEvent.TouchDown(1, 600, 450));
        _rig.Frame(PlatformEvent.TouchMove(1, 610, 450));
        _rig.Frame(PlatformEvent.TouchUp(1, 610, 450));
        Assert.Equal(45f, _rig.Camera.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Each expected heading is the drag's angle clockwise from up plus the orbit's 45: a drag to
    /// the right is 90 + 45 = 135, one to the left 270 + 45 = 315.
    /// </summary>
    [Theory]
    [InlineData(150f, 80f, 135f)]
    [InlineData(100f, 130f, 45f)]
    [InlineData(50f, 80f, 315f)]
    [InlineData(100f, 30f, 225f)]
    public void Without_keys_the_joystick_leads_the_walker_turned_by_the_cameras_yaw(float toX, float toY, float heading)
    {
        TurnOrbit();
        float walked = Heading(() =>
        {
            _rig.DragJoystick(new Vector2(100, 80), new Vector2(toX, toY));
            _rig.Frames(3);
        });
        // Comparing the angle difference with zero keeps the check valid where headings wrap from
        // 360 to 0.
        Assert.Equal(0f, MathEx.DeltaAngle(heading, walked), 0);
    }

    [Fact]
    public void Held_keys_win_over_the_joystick()
    {
        TurnOrbit();
        _rig.DragJoystick(new Vector2(100, 80), new Vector2(150, 80));
        // A 50 pixel drag is half the 100 pixel base and gives full deflection. This proves the
        // joystick is really pushing right, which alone would lead to 135, before W has to bring
        // the heading to 45.
        Assert.Equal(1f, _joystick.Horizontal, 3);
        float walked = Heading(() =>
        {
            _rig.Frame(PlatformEvent.KeyDown(KeyCode.W));
            _rig.Frames(3);
        });
        Assert.Equal(0f, MathEx.DeltaAngle(45f, walked), 0);
    }

    [Fact]
    public void A_released_joystick_stops_the_walker_and_it_shows_idle()
    {
        _rig.DragJoystick(new Vector2(100, 80), new Vector2(150, 80));
        _rig.Frames(2);
        Assert.Equal("run001", _rig.PlayingState);
        _rig.Frame(PlatformEvent.MouseUp(0, 150, 80));
        // The resting position is read one frame after the release frame, and the next three
        // frames must then leave it exactly unchanged.
        _rig.Frame();
        var rest = _rig.Character.Transform.Position;
        _rig.Frames(3);
        Assert.Equal(rest, _rig.Character.Transform.Position);
        Assert.Equal("idle001", _rig.PlayingState);
    }

    [Theory]
    [InlineData(100f, 80f, true)]
    [InlineData(600f, 450f, false)]
    public void A_pointer_down_in_the_joystick_area_is_marked_used(float x, float y, bool inside)
    {
        using var log = new LogCapture();
        // The press is built by hand and passed straight to the handler, so only its position
        // decides the outcome. It needs the current event system, which AddJoystick created in the
        // constructor.
        var press = new PointerEventData(EventSystem.Current!) { Position = new Vector2(x, y) };
        _rig.Walker.OnPointerDown(press);
        Assert.Equal(inside, press.Used);
        Assert.Equal(inside, log.Messages.Any(m => m.Text == "Touch in joystick area, blocking event."));
    }
}
