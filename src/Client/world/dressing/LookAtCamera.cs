using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;

/// <summary>Turns the object to look at a camera (the main camera when none is set): once at start, or every frame.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
public sealed class LookAtCamera : Behaviour
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        lookAtCamera ??= Camera.Main;
        if (lookOnlyOnAwake) Look();
    }

    protected override void Update()
    {
        if (!lookOnlyOnAwake) Look();
    }

    void Look()
    {
        if (lookAtCamera is { IsDestroyed: false } camera) Transform.LookAt(camera.Transform.Position);
    }
}
