using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Platform;
using Engine.UI;

/// <summary>Keys for the test interface on desktop: O shows <see cref="canvas"/>, C hides it (C wins when both are held). On start the canvas moves to the scene root.</summary>
[DataComponent(Name = "HideCanvasOnWindows")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
public sealed partial class HideCanvasOnWindows : Behaviour
{
    public Canvas? canvas;

    protected override void Start() => canvas?.Transform.SetParent(null);

    protected override void Update()
    {
        if (canvas is null || canvas.IsDestroyed) return;
        if (Input.GetKey(KeyCode.O)) canvas.Enabled = true;
        if (Input.GetKey(KeyCode.C)) canvas.Enabled = false;
    }
}
