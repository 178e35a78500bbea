/*
 * Builds the helper scene in a headless world, ticks it for two simulated seconds, and then checks
 * that the helpers are still enabled, hold the right references and logged no errors. The
 * behaviours are listed before ticking and inspected after it, because the hierarchy changes while
 * the scene runs. Dispose resets the static fields the helpers use, then closes the host and
 * lastly the log capture.
 */
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>The helpers' test scene built from its data file, headless.</summary>
public sealed class HelperTestSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the capture exists before the host is made.
    /// </summary>
    readonly LogCapture _log = new();
    readonly HeadlessHost _host = new(new EngineOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "helper-scene-" + Guid.NewGuid().ToString("N")),
        LayerNames = ProjectLayers.Names,
    });

    public void Dispose()
    {
        // This field and canRotate are static and would otherwise carry over into the next test.
        WaypointCam.waypoints = null;
        CameraFollowPlayer.canRotate = true;
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Every_helper_wakes_wired_to_its_parts_and_the_scene_runs()
    {
        _host.World.Screen.SetSize(800, 600);
        var root = HelperTestScene.Build();
        // Taken before the frames: the interface leaves the root for the scene's top when its helper starts.
        var behaviours = root.GetComponentsInChildren<Behaviour>(true);
        for (int i = 0; i < 20; i++) _host.Tick(0.1f);

        T One<T>() where T : Behaviour
        {
            // Single fails on a missing helper as well as on a duplicate. The enabled check reads
            // the state after the frames, so a helper that switched itself off is caught too.
            var found = Assert.Single(behaviours.OfType<T>());
            Assert.True(found.IsActiveAndEnabled, typeof(T).Name);
            return found;
        }
        var walker = One<ThirdPersonController>();
        Assert.NotNull(walker.model);
        Assert.Same(One<VariableJoystick>(), walker.variableJoystick);
        Assert.Same(walker.variableJoystick, One<JoystickPlayerExample>().variableJoystick);
        Assert.NotNull(walker.variableJoystick!.Background);
        var sizes = One<TestCameraSize>();
        // The slider must show the follow distance of the camera it controls, or the first touch
        // would make the view jump.
        Assert.Equal(sizes.target!.m_followDistance, sizes.distance_silder!.Value);
        Assert.Equal(4, WaypointCam.waypoints!.Length);
        One<FlyCam>();
        One<T4MCameraController>();
        One<MouseRotate>();
        One<TestPlayerTransparent>();
        var editor = One<CameraLayerDistanceEditor>();
        Assert.Same(Camera.Main, editor.targetCamera);
        Assert.Equal(32, editor.layerInfos.Length);
        var hider = One<HideCanvasOnWindows>();
        // A null parent shows that the canvas has left the root, which is why the list was taken
        // beforehand.
        Assert.Null(hider.canvas!.Transform.Parent);
        // The walker stood on the ground while the frames ran.
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.1f);
        Assert.Empty(_log.Errors);
        // This searches all messages, so the text is found whatever its log level.
        Assert.DoesNotContain(_log.Messages, m => m.Text == "Animation is null!");
    }
}
