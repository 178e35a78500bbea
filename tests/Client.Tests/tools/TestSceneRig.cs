using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Tools;

/// <summary>
/// A headless 800x600 world with the project's layers, injected input and 0.1 s frames (five physics steps each),
/// a main camera and an event system with an overlay canvas.
/// </summary>
public sealed class TestSceneRig : IDisposable
{
    public const float Dt = 0.1f;
    readonly EventQueue _events = new();

    public TestSceneRig()
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "test-scene-" + Guid.NewGuid().ToString("N")),
            LayerNames = ProjectLayers.Names,
        }, new EventPump(_events));
        Host.World.Screen.SetSize(800, 600);
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = eye.AddComponent<Camera>();
        Camera.NearClipPlane = 0.3f;
        new SceneObject("events").AddComponent<EventSystem>();
        Canvas = new SceneObject("canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }

    /// <summary>The camera looking along the ground plane at the given yaw (degrees).</summary>
    public void Yaw(float degrees) => Camera.Transform.Rotation = MathEx.FromEulerDegrees(0, degrees, 0);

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

    /// <summary>A floating joystick on the lower left quarter of the screen with a 100x100 base.</summary>
    public VariableJoystick Joystick()
    {
        var area = Rect(Canvas, "joystick", new Vector2(-200, -150), new Vector2(400, 300));
        var background = Rect(area, "background", Vector2.Zero, new Vector2(100, 100));
        var handle = Rect(background, "handle", Vector2.Zero, new Vector2(20, 20));
        var joystick = area.SceneObject.AddComponent<VariableJoystick>();
        joystick.Background = background.RectTransform;
        joystick.Handle = handle.RectTransform;
        return joystick;
    }

    /// <summary>Presses the joystick at (100, 100) and drags it by <paramref name="by"/> pixels (50 is full).</summary>
    public void Push(Vector2 by)
    {
        Frame(PlatformEvent.TouchDown(7, 100, 100));
        Frame(PlatformEvent.TouchMove(7, 100 + by.X, 100 + by.Y));
    }

    public void Release(Vector2 at) => Frame(PlatformEvent.TouchUp(7, 100 + at.X, 100 + at.Y));

    /// <summary>A box collider of the given size on a named layer, its top at <paramref name="top"/>.</summary>
    public static BoxCollider Ground(string layer, float top = 0f, float size = 40f)
    {
        var o = new SceneObject("ground " + layer) { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return box;
    }

    /// <summary>A character with a controller (radius 0.3, height 2, step offset 0.3) standing at <paramref name="at"/>.</summary>
    public static CharacterController Character(Vector3 at, string layer = "MainPlayer")
    {
        var o = new SceneObject("character") { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = at;
        var controller = o.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 2f;
        controller.Center = new Vector3(0, 1, 0);
        return controller;
    }

    static Image Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        return o.AddComponent<Image>();
    }

    public void Dispose() => Host.Dispose();
}
