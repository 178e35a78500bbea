using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Platform;

/// <summary>
/// A mouse fly camera: the wheel moves it along its view, dragging with the left button slides it over the ground
/// plane, dragging with the right button turns it. A jump of the pointer by more than 40 pixels in one frame (as
/// when it comes back into the window) moves nothing.
/// </summary>
[DataComponent(Name = "T4MCameraController")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
public sealed partial class T4MCameraController : Behaviour
{
    const float MaxJump = 40f;

    Vector3 lastMousePosition;

    protected override void Awake() => lastMousePosition = new Vector3(Input.MousePosition, 0);

    protected override void Update()
    {
        var t = Transform;
        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero) t.Position += t.Forward * scroll.Y;
        var mouse = new Vector3(Input.MousePosition, 0);
        var d = mouse - lastMousePosition;
        lastMousePosition = mouse;
        if (d.Length() > MaxJump) return;
        if (Input.GetMouseButton(0))
        {
            var slide = -Vector3.Transform(d, t.Rotation) / 10f;
            t.Position += new Vector3(slide.X, 0, slide.Z);
        }
        else if (Input.GetMouseButton(1))
        {
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.X - d.Y / 10f, e.Y + d.X / 10f, e.Z);
        }
    }
}
