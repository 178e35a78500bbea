using System.Numerics;

namespace Engine.Graphics;

/// <summary>Rendering the world around the camera's position into the faces of a cube render texture.</summary>
public sealed partial class Camera
{
    /// <summary>Where each face looks and which way its rows run up (the cube-map convention).</summary>
    static readonly (Vector3 Forward, Vector3 Up)[] s_faces =
    [
        (Vector3.UnitX, -Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitY),
    ];

    /// <summary>
    /// Renders the view from the camera's position into each face of <paramref name="cube"/> whose bit (1 shifted
    /// by the face number) is in <paramref name="faceMask"/>, with a 90° square projection and the camera's own
    /// clip planes, clear flags and culling mask; the camera's rotation, target and matrices are as before
    /// afterwards. False when the texture is not a cube or nothing could render.
    /// </summary>
    public bool RenderToCubemap(RenderTexture cube, int faceMask = 63)
    {
        ArgumentNullException.ThrowIfNull(cube);
        if (cube.Dimension != TextureDimension.Cube)
        {
            Log.Error($"Camera: '{Name}' can only render faces into a cube render texture, not '{cube.Name}'");
            return false;
        }
        if (World.Current.RenderScene.Pipeline is null)
        {
            Log.Warning($"Camera: '{Name}' cannot render a cube map: no render pipeline is active");
            return false;
        }
        var (target, view, proj, cull, aspect, invert) = (TargetTexture, _viewOverride, _projOverride, _cullOverride, _aspect, InvertCulling);
        var face = cube.ActiveFace;
        try
        {
            // The cube-map faces are laid out for a right-handed view: mirroring x (and so the winding) gives them from this camera.
            var projection = Projection.Perspective(90f, 1f, MathF.Max(1e-5f, _near), _far) * Matrix4x4.CreateScale(-1, 1, 1);
            TargetTexture = cube;
            _aspect = 1f;
            _cullOverride = null;
            InvertCulling = !invert;
            var eye = Transform.Position;
            for (int f = 0; f < 6; f++)
            {
                if ((faceMask & (1 << f)) == 0) continue;
                cube.ActiveFace = (CubemapFace)f;
                _viewOverride = Projection.View(eye, MathEx.LookRotation(s_faces[f].Forward, s_faces[f].Up));
                _projOverride = projection;
                Render();
            }
        }
        finally
        {
            (TargetTexture, _viewOverride, _projOverride, _cullOverride, _aspect, InvertCulling) = (target, view, proj, cull, aspect, invert);
            cube.ActiveFace = face;
        }
        return true;
    }
}
