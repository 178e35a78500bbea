/*
 * Checks how MouseMove carries a camera between its close, middle and far stops, with fields of
 * view of 5, 15 and 35 degrees by default. The constructor stores the three positions and runs one
 * frame, so a test begins with the camera already at the close stop. From there tests inject a
 * pinch or call ResetFieldOfView, let the move settle over many frames, and compare field of view
 * and position with the expected stop. The last cases cover the choice of shadow focus and the
 * pinch arithmetic.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Cameras;

/// <summary>The showcase camera's three stops, walked by injected pinches in 0.1 s frames.</summary>
public sealed class MouseMoveTests : IDisposable
{
    static readonly Vector3 s_close = new(0, 1, -3), s_middle = new(0, 1.5f, -6), s_far = new(0, 2, -12);

    readonly CameraRig _rig = new();
    readonly MouseMove _zoom;

    public MouseMoveTests()
    {
        // The camera is put away from all three stops, so finding it at the close stop after the
        // first frame proves that the component moved it there.
        _rig.Camera.Transform.Position = new Vector3(7, 7, 7);
        _zoom = _rig.Camera.SceneObject.AddComponent<MouseMove>();
        _zoom.SetDefaultPosition(s_close, s_middle, s_far);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Fingers 100 apart spreading to 140 ('+') or closing to 60 ('-').</summary>
    void Pinch(char kind)
    {
        float end = kind == '+' ? 20f : -20f;
        _rig.TwoFingers(new(100, 100), new(200, 100), new(100, 100), new(200, 100), new(100 - end, 100), new(200 + end, 100));
    }

    /// <summary>
    /// Forty frames let a move come close enough to its stop for the tolerances used here. A pinch
    /// made before that is ignored, so tests that chain pinches must settle after each one.
    /// </summary>
    void Settle() => _rig.Frames(40);

    [Fact]
    public void Start_and_each_enabling_go_to_the_close_stop_at_once()
    {
        Assert.Equal(s_close, _rig.Camera.Transform.Position);
        Assert.Equal(5f, _rig.Camera.FieldOfView);
        Pinch('-');
        Settle();
        Assert.Equal(15f, _rig.Camera.FieldOfView, 1);
        // No frame runs between the toggle and the check, so the jump back to the close stop has
        // to happen during enabling itself and not as a gradual move.
        _zoom.Enabled = false;
        _zoom.Enabled = true;
        Assert.Equal((s_close, 5f), (_rig.Camera.Transform.Position, _rig.Camera.FieldOfView));
    }

    [Fact]
    public void Without_stored_stops_the_close_stop_is_where_the_scene_put_the_camera()
    {
        var eye = new SceneObject("Showcase").AddComponent<Engine.Graphics.Camera>();
        eye.Transform.Position = new Vector3(4, 2, 1);
        eye.FieldOfView = 60;
        var zoom = eye.SceneObject.AddComponent<MouseMove>();
        _rig.Frame();
        Assert.Equal((new Vector3(4, 2, 1), 5f), (eye.Transform.Position, eye.FieldOfView));
        // SetDefaultPosition was not called for this camera, so its middle stop still holds the
        // zero vector and the camera travels to the origin. Enabling it again returns it to (4, 2,
        // 1), which shows that the close stop was taken from the scene position.
        zoom.ResetFieldOfView(2);
        Settle();
        Assert.True(Vector3.Distance(Vector3.Zero, eye.Transform.Position) < 0.05f, "the middle stop was never stored");
        zoom.Enabled = false;
        zoom.Enabled = true;
        Assert.Equal((new Vector3(4, 2, 1), 5f), (eye.Transform.Position, eye.FieldOfView));
    }

    [Theory]
    [InlineData("-", 15f)]
    [InlineData("--", 35f)]
    [InlineData("---", 35f)]
    [InlineData("+", 5f)]
    [InlineData("-+", 5f)]
    [InlineData("--+", 15f)]
    [InlineData("--++", 5f)]
    public void Pinches_walk_the_stops_one_at_a_time_and_stop_at_the_ends(string pinches, float fieldOfView)
    {
        // For "--+" the field of view goes 5, 15, 35 and back to 15. In "---" the third pinch
        // finds the camera at the far stop and changes nothing.
        foreach (char kind in pinches)
        {
            Pinch(kind);
            Settle();
        }
        var position = fieldOfView switch { 5f => s_close, 15f => s_middle, _ => s_far };
        Assert.Equal(fieldOfView, _rig.Camera.FieldOfView, 1);
        Assert.True(Vector3.Distance(position, _rig.Camera.Transform.Position) < 0.05f, _rig.Camera.Transform.Position.ToString());
    }

    [Fact]
    public void A_pinch_while_the_field_of_view_is_still_moving_is_ignored()
    {
        Pinch('-');
        Pinch('-');
        Settle();
        Assert.Equal(15f, _rig.Camera.FieldOfView, 1);
    }

    /// <summary>
    /// Number 1 means the close stop and 2 the middle one, while any other number tried here, 0 or
    /// 7, leads to the far stop.
    /// </summary>
    [Theory]
    [InlineData(2, 15f)]
    [InlineData(0, 35f)]
    [InlineData(7, 35f)]
    [InlineData(1, 5f)]
    public void A_script_aims_at_a_stop_by_its_number(int type, float fieldOfView)
    {
        Pinch('-');
        Settle();
        _zoom.ResetFieldOfView(type);
        Settle();
        Assert.Equal(fieldOfView, _rig.Camera.FieldOfView, 1);
    }

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(5.45f, 1)]
    [InlineData(4.55f, 1)]
    [InlineData(5.55f, 0)]
    [InlineData(4.45f, 0)]
    [InlineData(15f, 0)]
    public void The_shadow_takes_its_close_up_focus_only_within_half_a_degree_of_the_close_stop(float fieldOfView, int focus)
    {
        var shadow = new SceneObject("Hero shadow").AddComponent<UniqueShadow>();
        shadow.shadowFoci = [new FocusSetup(), new FocusSetup()];
        // The opposite focus is chosen first, so the expected index can only come from the frame
        // that follows. At 5.45 the difference from the close stop is 0.45 and focus 1 is taken;
        // at 5.55 it is 0.55 and focus 0 is taken.
        shadow.UpdateFocus(1 - focus);
        _zoom.shadow = shadow;
        _rig.Camera.FieldOfView = fieldOfView;
        _rig.Frame();
        Assert.Equal(focus, shadow.ActiveFocusIndex);
    }

    [Fact]
    public void Touch_distance_is_how_much_farther_apart_the_new_points_are() =>
        Assert.Equal(10f, MouseMove.touchDis(new(0, 0), new(0, 40), new(0, 0), new(30, 40)), 4);
}
