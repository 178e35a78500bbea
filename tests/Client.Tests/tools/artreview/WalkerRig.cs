using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Tools.ArtReview;

/// <summary>
/// A headless world with the project's layers and injected input: a main camera (near plane 0.3), a floor on
/// "NETerrain" whose top is at y = 0 (x from -50 to <see cref="FloorEdge"/>), and the walker on "MainPlayer" at the
/// origin: a character controller (radius 0.5, height 2, centre 1 up, step offset 0.3), an animator with the four
/// review states on a child model, and readout texts.
/// </summary>
public sealed class WalkerRig : IDisposable
{
    public const float FloorEdge = 5f;
    public static readonly string[] States = ["idle001", "run001", "jump001", "fly001"];
    readonly EventQueue _events = new();

    public WalkerRig(float dt = 0.02f, Vector3? start = null, Action<ArtEditor.PlayerSceneCamera2>? configure = null)
    {
        Dt = dt;
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "walker-tests-" + Guid.NewGuid().ToString("N")),
            LayerNames = ProjectLayers.Names,
        }, new EventPump(_events));
        Screen.SetSize(800, 600);
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = eye.AddComponent<Camera>();
        Camera.NearClipPlane = 0.3f;
        Camera.FarClipPlane = 1000f;

        var floor = new SceneObject("Floor") { Layer = LayerManager.NETerrain };
        floor.Transform.Position = new Vector3((FloorEdge - 50f) / 2f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(FloorEdge + 50f, 1f, 100f);

        Character = new SceneObject("Walker") { Layer = LayerManager.MainPlayer };
        Character.SetActive(false);
        Character.Transform.Position = start ?? Vector3.Zero;
        Controller = Character.AddComponent<CharacterController>();
        Controller.Center = new Vector3(0f, 1f, 0f);
        Controller.StepOffset = 0.3f;
        var model = new SceneObject("Model");
        model.Transform.SetParent(Character.Transform, false);
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        foreach (var state in States)
        {
            var clip = new AnimationClip(state) { IsLooping = true };
            clip.SetCurve("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 10f));
            layer.AddState(state, clip);
        }
        Animator = model.AddComponent<Animator>();
        Animator.Controller = controller;

        Walker = Character.AddComponent<ArtEditor.PlayerSceneCamera2>();
        Walker._bodyAnimator = Animator;
        Walker.fpsText = Readout("fps");
        Walker.rotateXText = Readout("rotateX");
        Walker.rotateYText = Readout("rotateY");
        Walker.heightText = Readout("height");
        Walker.distanceText = Readout("distance");
        configure?.Invoke(Walker);
        Character.SetActive(true);
    }

    public float Dt { get; }
    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public SceneObject Character { get; }
    public CharacterController Controller { get; }
    public Animator Animator { get; }
    public ArtEditor.PlayerSceneCamera2 Walker { get; }

    /// <summary>The character's position raised by the walker's height and 1: the point the camera orbits.</summary>
    public Vector3 Focus => Character.Transform.Position + new Vector3(0f, Walker.realHeight + 1f, 0f);

    public string PlayingState => Animator.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>Brings the canvases up to date, pushes the events and runs the frame they arrive in.</summary>
    public void Frame(params PlatformEvent[] events)
    {
        Canvas.ForceUpdateCanvases();
        _events.Push(events);
        Host.Tick(Dt);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Holds the keys for <paramref name="frames"/> frames and lets them go.</summary>
    public void Hold(int frames, params KeyCode[] keys)
    {
        Frame([.. keys.Select(k => PlatformEvent.KeyDown(k))]);
        Frames(frames - 1);
        Frame([.. keys.Select(PlatformEvent.KeyUp)]);
    }

    /// <summary>Frames until the walker stands on the floor.</summary>
    public void Settle()
    {
        for (int i = 0; i < 500 && !Controller.IsGrounded; i++) Frame();
        Assert.True(Controller.IsGrounded, "the walker never landed");
        Frame();
    }

    /// <summary>
    /// A floating joystick on the lower left quarter of the 800 x 600 screen (its area x 0..400, y 0..300, with a
    /// 100 x 100 base) under a canvas with an event system, given to the walker with its area.
    /// </summary>
    public VariableJoystick AddJoystick()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var area = UiImage(canvas.SceneObject, "joystick", new Vector2(-200, -150), new Vector2(400, 300));
        var background = UiImage(area, "background", Vector2.Zero, new Vector2(100, 100));
        var handle = UiImage(background, "handle", Vector2.Zero, new Vector2(20, 20));
        var joystick = area.AddComponent<VariableJoystick>();
        joystick.Background = background.GetComponent<RectTransform>();
        joystick.Handle = handle.GetComponent<RectTransform>();
        Walker.variableJoystick = joystick;
        Walker.joystickArea = area.GetComponent<RectTransform>();
        Frame();
        return joystick;
    }

    /// <summary>Presses the joystick at <paramref name="press"/> and drags it to <paramref name="to"/>, screen pixels from the lower left.</summary>
    public void DragJoystick(Vector2 press, Vector2 to)
    {
        Frame(PlatformEvent.MouseMove(press.X, press.Y));
        Frame(PlatformEvent.MouseDown(0, press.X, press.Y));
        Frame(PlatformEvent.MouseMove(to.X, to.Y));
    }

    static SceneObject UiImage(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        o.AddComponent<Image>();
        return o;
    }

    static Text Readout(string name) => new SceneObject(name).AddComponent<Text>();

    public void Dispose() => Host.Dispose();
}
