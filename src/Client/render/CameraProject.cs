using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Platform;

/// <summary>
/// Gives one material the view-projection of a projector camera as "_Perspective", so that it can project from
/// that camera's point of view; refreshed when the component wakes and each time it is enabled.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class CameraProject : Behaviour
{
    public const string Perspective = "_Perspective";

    public Camera? proCamera;

    public Material? proMat;

    protected override void Awake() => UpdateProjectData();

    protected override void OnEnable() => UpdateProjectData();

    public void UpdateProjectData()
    {
        if (proCamera is null || proMat is null) return;
        proCamera.Aspect = (float)Screen.Width / Screen.Height;
        proMat.SetMatrix(Perspective, proCamera.WorldToCameraMatrix * TextureProjection(proCamera.ProjectionMatrix));
    }

    /// <summary>
    /// A projection as the graphics interface takes it for rendering into a texture. The engine draws with GL's
    /// conventions (depth -1 to 1, textures bottom row first), so the matrix is the engine's own.
    /// </summary>
    public static Matrix4x4 TextureProjection(in Matrix4x4 projection) => projection;
}
