using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;

namespace Client.Tests.Cameras;

/// <summary>
/// A headless world with the project's layers, injected touches and 0.1 s frames, a main camera (near plane 0.3)
/// and an empty target object at the origin.
/// </summary>
public sealed class CameraRig : IDisposable
{
    public const float Dt = 0.1f;
    readonly EventQueue _events = new();

    public CameraRig()
    {
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "camera-tests-" + Guid.NewGuid().ToString("N")),
            LayerNames = ProjectLayers.Names,
        }, new EventPump(_events));
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = eye.AddComponent<Camera>();
        Camera.NearClipPlane = 0.3f;
        Target = new SceneObject("Target");
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public SceneObject Target { get; }

    /// <summary>One frame with these events.</summary>
    public void Frame(params PlatformEvent[] events)
    {
        _events.Push(events);
        Host.Tick(Dt);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Two fingers (ids 1 and 2) down, moved twice and lifted, one frame each step: from the first pair of points to the second, then the third.</summary>
    public void TwoFingers(Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1, Vector2 a2, Vector2 b2)
    {
        Frame(PlatformEvent.TouchDown(1, a0.X, a0.Y), PlatformEvent.TouchDown(2, b0.X, b0.Y));
        Frame(PlatformEvent.TouchMove(1, a1.X, a1.Y), PlatformEvent.TouchMove(2, b1.X, b1.Y));
        Frame(PlatformEvent.TouchMove(1, a2.X, a2.Y), PlatformEvent.TouchMove(2, b2.X, b2.Y));
        Frame(PlatformEvent.TouchUp(1, a2.X, a2.Y), PlatformEvent.TouchUp(2, b2.X, b2.Y));
    }

    public void Dispose() => Host.Dispose();
}
