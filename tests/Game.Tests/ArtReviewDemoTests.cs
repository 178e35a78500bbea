/*
 * Runs the art-review scene on a headless host and checks its wiring and its controls. The
 * constructor builds the scene, tags its camera, switches the review node on and ticks until the
 * walker has landed, so each test starts from a standing character. Keys go in through the event
 * queue and take effect on the next tick, while UI buttons are pressed directly on their
 * component. Results are read from the walker's fields, its text readouts and the pipeline asset.
 */
using ArtEditor;
using Client;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;

namespace Game.Tests;

/// <summary>The art-review scene file as the sample game loads it, switched on and driven by injected keys on a headless host.</summary>
public sealed class ArtReviewDemoTests : IDisposable
{
    readonly EventQueue _events = new();
    readonly HeadlessHost _host;
    /// <summary>
    /// Kept in a field because the quality buttons write to this same asset, and the test reads
    /// their effect from it.
    /// </summary>
    readonly ForwardPipelineAsset _asset = new();
    readonly Transform _review;
    readonly PlayerSceneCamera2 _walker;

    public ArtReviewDemoTests()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "artreview-" + Guid.NewGuid().ToString("N")),
            LayerNames = ProjectLayers.Names,
        }, new EventPump(_events));
        RenderPipelineManager.DefaultAsset = _asset;
        _review = ArtReviewDemo.Build().Transform.Find(ArtReviewDemo.ReviewName)!;
        _review.Find("Review Camera")!.SceneObject.Tag = "MainCamera";
        // Switched on only after the camera has its MainCamera tag, so components that wake here
        // can already find it.
        _review.SceneObject.SetActive(true);
        _walker = _review.Find("Walker")!.SceneObject.GetComponent<PlayerSceneCamera2>()!;
        // It starts a little above the ground and lands.
        for (int i = 0; i < 20; i++) _host.Tick(0.02f);
    }

    public void Dispose()
    {
        // One test presses the "45 fps" button, so the frame rate is put back to -1 while the host
        // is still alive.
        App.TargetFrameRate = -1;
        _host.Dispose();
    }

    /// <summary>
    /// Finds the button by its path under the canvas and calls it without a pointer, so layout and
    /// hit testing play no part.
    /// </summary>
    void Press(string panel, string button) => _review.Find("Canvas/" + panel + "/" + button)!.SceneObject.GetComponent<Button>()!.Press();

    [Fact]
    public void The_file_wires_the_walker_to_its_camera_animator_readouts_and_canvas()
    {
        Assert.Same(_review.Find("Review Camera")!.SceneObject.GetComponent<Camera>(), _walker.targetCamera);
        Assert.Same(_walker.SceneObject.GetComponent<Engine.Animation.Animator>(), _walker._bodyAnimator);
        foreach (var (state, _) in ArtReviewTemplates.States) Assert.True(_walker._bodyAnimator!.HasState(0, state), state);
        Assert.Equal("idle001", _walker._bodyAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("11.0", _walker.distanceText!.Value);
        var joystick = _review.Find("Canvas/Hud/Joystick")!.SceneObject;
        Assert.Same(joystick.GetComponent<VariableJoystick>(), _walker.variableJoystick);
        Assert.Same(joystick.GetComponent<RectTransform>(), _walker.joystickArea);
        Assert.Equal("Fight 2", _review.Find("Canvas/ShowPanel/CameraPanel/Fight 2/Text")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_character_walks_on_the_review_ground_and_the_buttons_reach_the_walker()
    {
        var start = _walker.Transform.Position;
        _events.Push([PlatformEvent.KeyDown(KeyCode.W)]);
        // 30 ticks of 0.02 s hold the key for 0.6 s. The accepted 2 to 4 units therefore mean a
        // speed of roughly 3.3 to 6.7 units per second.
        for (int i = 0; i < 30; i++) _host.Tick(0.02f);
        _events.Push([PlatformEvent.KeyUp(KeyCode.W)]);
        _host.Tick(0.02f);
        var moved = _walker.Transform.Position - start;
        Assert.InRange(moved.Z, 2f, 4f);
        Assert.InRange(_walker.Transform.Position.Y, -0.05f, 0.1f);

        Press("ShowPanel/CameraPanel", "Fight");
        _host.Tick(0.02f);
        Assert.Equal("13.0", _walker.distanceText!.Value);
        Press("ShowPanel/QualityPanel", "45 fps");
        Assert.Equal("45", _walker.fpsText!.Value);
        Press("ShowPanel/QualityPanel", "Scale 0.8");
        Assert.Equal(0.8f, _asset.RenderScale);
        Press("ShowPanel/QualityPanel", "Shadows off");
        Assert.False(_asset.SupportsMainLightShadows);
        Press("ShowPanel/CameraPanel", "Fly");
        // Taken after the switch to flying. W was released earlier, so the push below is a fresh
        // press, and it must not move the character in this mode.
        var hover = _walker.Transform.Position;
        Assert.Equal("fly001", _walker._bodyAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        _events.Push([PlatformEvent.KeyDown(KeyCode.W)]);
        _host.Tick(0.02f);
        Assert.Equal(hover, _walker.Transform.Position);

        Press("Hud/Menu", "Quality panel");
        // Find still returns the panel after it was switched off, which lets the test read its
        // inactive state.
        Assert.False(_review.Find("Canvas/ShowPanel/QualityPanel")!.SceneObject.ActiveSelf);
        Press("Hud/Menu", "Camera panel");
        Assert.False(_review.Find("Canvas/ShowPanel/CameraPanel")!.SceneObject.ActiveSelf);

    }
}
