using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>
/// Turns the object about the vertical axis so that its forward axis points horizontally away from a camera
/// (the main camera when none is set), as billboards face the viewer.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
public sealed class FaceCameraYAxis : Behaviour
{
    /// <summary>Squared length below which two vectors count as equal (the engine's vector equality).</summary>
    const float EqualitySquared = 1e-10f;

    public Camera? targetCamera;

    protected override void Start() => targetCamera ??= Camera.Main;

    protected override void Update()
    {
        if (targetCamera is not { IsDestroyed: false } camera) return;
        var d = camera.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < EqualitySquared) return;
        Transform.Rotation = MathEx.LookRotation(-d, Vector3.UnitY);
    }
}
