using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Platform;

/// <summary>Turns the parent of its object about the world up axis while the left button is dragged sideways, by <see cref="rotationSpeed"/> degrees a pixel.</summary>
[DataComponent(Name = "MouseRotate")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
public sealed partial class MouseRotate : Behaviour
{
    [DataField(Name = "rotationSpeed")]
    float rotationSpeed = 3f;
    Vector3 lastMousePosition;
    bool isRotating;

    protected override void Update()
    {
        var mouse = new Vector3(Input.MousePosition, 0);
        if (Input.GetMouseButtonDown(0))
        {
            isRotating = true;
            lastMousePosition = mouse;
        }
        if (Input.GetMouseButtonUp(0)) isRotating = false;
        if (!isRotating) return;
        Transform.Parent?.Rotate(new Vector3(0, -(mouse.X - lastMousePosition.X) * rotationSpeed, 0), worldSpace: true);
        lastMousePosition = mouse;
    }
}
