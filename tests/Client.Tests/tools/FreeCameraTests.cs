/*
 * Runs FlyCam, T4MCameraController and MouseRotate frame by frame in a TestSceneRig and reads back
 * the positions and angles they produce. The mouse tests feed platform events into single frames,
 * so a press, a move and a release each reach the component in their own frame. The waypoint tests
 * go through the static WaypointCam.waypoints, which a WaypointCam component fills or a test
 * assigns directly. That field outlives a test, so Dispose clears it along with the rig.
 */
using System.Numerics;
using Engine;
using Engine.Platform;

namespace Client.Tests.Tools;

/// <summary>The waypoint flying camera, the mouse fly camera and the drag-to-turn helper.</summary>
public sealed class FreeCameraTests : IDisposable
{
    readonly TestSceneRig _rig = new();

    public void Dispose()
    {
        // The field is static, so without this reset a later FlyCam could steer by transforms left
        // over from this test's scene.
        WaypointCam.waypoints = null;
        _rig.Dispose();
    }

    [Fact]
    public void The_flying_camera_visits_the_waypoints_in_order_and_wraps_round()
    {
        var root = new SceneObject("waypoints");
        root.Transform.Position = new Vector3(0, 0, 20);
        var second = new SceneObject("second");
        second.Transform.SetParent(root.Transform, false);
        // The position is assigned after the parenting, because SetParent without keeping the
        // world place would shift a position set earlier.
        second.Transform.Position = new Vector3(20, 0, 20);
        var third = new SceneObject("third");
        third.Transform.SetParent(second.Transform, false);
        third.Transform.Position = new Vector3(20, 0, 0);
        root.AddComponent<WaypointCam>();
        var fly = _rig.Camera.SceneObject.AddComponent<FlyCam>();
        fly.moveSpeed = 10;
        fly.rotateSpeed = 5;
        fly.magnitudeMax = 3;
        _rig.Frame();
        // One component on the root collects the whole chain: root, child, grandchild.
        Assert.Equal([root.Transform, second.Transform, third.Transform], WaypointCam.waypoints);

        var visited = new List<int> { fly.currentWaypoint };
        // The 400 frame limit makes a stuck camera fail the assertion below instead of looping for
        // ever. Only changes of index are recorded, so the many frames spent between two waypoints
        // add nothing.
        for (int i = 0; i < 400 && visited.Count < 4; i++)
        {
            _rig.Frame();
            if (fly.currentWaypoint != visited[^1]) visited.Add(fly.currentWaypoint);
        }
        Assert.Equal([0, 1, 2, 0], visited);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_flying_camera_turns_towards_its_waypoint_by_frame_time_times_rotate_speed(float rotateSpeed)
    {
        var target = new SceneObject("waypoint");
        target.Transform.Position = new Vector3(100, 0, 0);
        target.AddComponent<WaypointCam>();
        var fly = _rig.Camera.SceneObject.AddComponent<FlyCam>();
        fly.rotateSpeed = rotateSpeed;
        // Without movement the camera stays at the origin, so the target stays exactly 90 degrees
        // to the right of the starting view.
        fly.moveSpeed = 0;
        _rig.Frame();
        // One frame: the rotation is slerped from looking along +z to looking along +x by 0.1 x rotate speed.
        float turned = MathF.Atan2(_rig.Camera.Transform.Forward.X, _rig.Camera.Transform.Forward.Z) * MathEx.Rad2Deg;
        // Speed 0.5 gives 90 x 0.1 x 0.5 = 4.5 degrees and speed 2 gives 18.
        Assert.Equal(90f * 0.1f * rotateSpeed, turned, 1);
    }

    [Fact]
    public void Without_waypoints_the_flying_camera_stays()
    {
        // An empty array and null are separate cases, and neither may move the camera.
        WaypointCam.waypoints = [];
        _rig.Camera.SceneObject.AddComponent<FlyCam>();
        _rig.Frames(3);
        Assert.Equal(Vector3.Zero, _rig.Camera.Transform.Position);
        WaypointCam.waypoints = null;
        _rig.Frames(3);
        Assert.Equal(Vector3.Zero, _rig.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(0, 20f, -2f)]
    [InlineData(0, 40f, -4f)]
    [InlineData(0, 41f, 0f)]
    [InlineData(1, 20f, 0f)]
    public void The_mouse_camera_slides_with_the_left_button_and_ignores_jumps_over_40_pixels(int button, float dx, float slideX)
    {
        // The pointer is parked at the press position first, so the press itself brings no
        // movement.
        _rig.Frame(PlatformEvent.MouseMove(300, 300));
        var t4m = _rig.Camera.SceneObject.AddComponent<T4MCameraController>();
        _rig.Frame(PlatformEvent.MouseDown(button, 300, 300));
        _rig.Frame(PlatformEvent.MouseMove(300 + dx, 300));
        // The slide is a tenth of the pixels, against the drag: 20 gives -2. A move of 40 still
        // counts, while 41 is dropped whole rather than cut to 40.
        Assert.Equal(slideX, _rig.Camera.Transform.Position.X, 3);
        Assert.Equal(0f, _rig.Camera.Transform.Position.Y);
        float expectedYaw = button == 1 && dx <= 40 ? dx / 10f : 0f;
        // DeltaAngle gives a signed difference, so a yaw stored just under 360 still compares as
        // near 0.
        Assert.Equal(expectedYaw, MathEx.DeltaAngle(0, _rig.Camera.Transform.EulerAngles.Y), 3);
        Assert.True(t4m.Enabled);
    }

    [Fact]
    public void The_wheel_moves_the_mouse_camera_along_its_view()
    {
        _rig.Yaw(90);
        _rig.Camera.SceneObject.AddComponent<T4MCameraController>();
        _rig.Frame(PlatformEvent.MouseWheel(0, 2));
        // The camera looks along +x after the yaw, so two notches at one unit each end at (2, 0,
        // 0).
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), _rig.Camera.Transform.Position) < 1e-3f, $"{_rig.Camera.Transform.Position}");
    }

    [Fact]
    public void Dragging_turns_the_parent_about_the_up_axis_until_the_button_goes_up()
    {
        var parent = new SceneObject("turntable");
        var child = new SceneObject("handle");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<MouseRotate>();
        _rig.Frame(PlatformEvent.MouseMove(300, 300));
        _rig.Frame(PlatformEvent.MouseDown(0, 300, 300));
        _rig.Frame(PlatformEvent.MouseMove(310, 300));
        // Ten pixels to the right give -30, three degrees a pixel, and the turn lands on the
        // parent although the component sits on the child.
        Assert.Equal(-30f, MathEx.DeltaAngle(0, parent.Transform.EulerAngles.Y), 2);
        _rig.Frame(PlatformEvent.MouseUp(0, 310, 300));
        _rig.Frame(PlatformEvent.MouseMove(330, 300));
        // Had the drag still been active, these 20 pixels would have added another -60 degrees.
        Assert.Equal(-30f, MathEx.DeltaAngle(0, parent.Transform.EulerAngles.Y), 2);
    }
}
