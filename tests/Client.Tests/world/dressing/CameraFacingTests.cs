/*
 * Checks two components that turn an object in relation to the main camera: FaceCameraYAxis, which
 * turns about the vertical axis, and LookAtCamera, which points straight at the camera. The
 * constructor makes a camera tagged MainCamera, and the tests move it, tick the headless host and
 * compare the object's axes. The components are not handed a camera, so they have to find it
 * themselves.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Dressing;

public sealed class CameraFacingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Camera _main;

    public CameraFacingTests()
    {
        var o = new SceneObject("main camera") { Tag = "MainCamera" };
        _main = o.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(5, 2, 0)]
    [InlineData(-3, -7, 4)]
    [InlineData(0, 1, -2)]
    public void A_billboard_turns_about_the_vertical_only_to_point_away_from_the_main_camera(float x, float y, float z)
    {
        // Camera and board are shifted by the same (1, 0, 1), so only their difference may count.
        // For (5, 2, 0) the height is dropped and the board's forward must be (-1, 0, 0).
        _main.Transform.Position = new Vector3(x, y, z) + new Vector3(1, 0, 1);
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(1, 0, 1);
        board.AddComponent<FaceCameraYAxis>();

        _host.Tick();

        AssertNear(Vector3.Normalize(new Vector3(-x, 0, -z)), board.Transform.Forward);
        AssertNear(Vector3.UnitY, board.Transform.Up);
    }

    [Fact]
    public void A_camera_straight_above_leaves_the_rotation_unchanged()
    {
        // Straight above, the horizontal offset is zero and gives no direction to turn to. The
        // starting rotation includes a pitch, so even levelling the board would be noticed.
        var turned = Quaternion.CreateFromYawPitchRoll(0.8f, 0.2f, 0);
        var board = new SceneObject("board");
        board.Transform.Rotation = turned;
        board.AddComponent<FaceCameraYAxis>();
        _main.Transform.Position = new Vector3(0, 30, 0);

        _host.RunFrames(2);

        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, board.Transform.Rotation)) > 1 - 1e-6f, $"turned to {board.Transform.Rotation}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Looking_at_the_camera_happens_once_at_start_or_every_frame(bool onlyOnAwake)
    {
        _main.Transform.Position = new Vector3(0, 0, 10);
        var sign = new SceneObject("sign");
        var look = sign.AddComponent<LookAtCamera>();
        look.lookOnlyOnAwake = onlyOnAwake;
        _host.Tick();
        AssertNear(Vector3.UnitZ, sign.Transform.Forward);

        _main.Transform.Position = new Vector3(10, 0, 0);
        _host.Tick();

        AssertNear(onlyOnAwake ? Vector3.UnitZ : Vector3.UnitX, sign.Transform.Forward);
        Assert.Same(_main, look.lookAtCamera);
    }
}
