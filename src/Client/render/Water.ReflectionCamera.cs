using System.Numerics;
using Engine;
using Engine.Graphics;

public sealed partial class Water
{
    /// <summary>The water plane's point and normal: through <see cref="target"/> along its up axis, else through this object facing world up; raised by <see cref="m_planeOffset"/>.</summary>
    public (Vector3 Point, Vector3 Normal) Plane()
    {
        var up = new Vector3(0, 1, 0);
        if (target is not null) return (target.Transform.Position + up * m_planeOffset, target.Transform.Up);
        return (Transform.Position + up * m_planeOffset, up);
    }

    /// <summary>The mirror matrix of the plane (n, d) (row-vector form: the 3x3 part is I - 2nnT, the translation -2dn).</summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>Places the shared reflection camera for <paramref name="realCamera"/>: its settings, the mirrored view and, unless the plane lies beyond the far plane, the oblique projection, mask and position.</summary>
    public void UpdateReflectionCamera(Camera realCamera)
    {
        ArgumentNullException.ThrowIfNull(realCamera);
        if (!EngineObject.IsAlive(_reflectionCamera)) CreateMirrorObjects();
        var reflection = _reflectionCamera!;
        var (p, n) = Plane();

        var (lastProjection, lastMask, lastPosition) = (reflection.ProjectionMatrix, reflection.CullingMask, reflection.Transform.Position);
        reflection.CopyFrom(realCamera);
        reflection.CameraType = CameraType.Reflection;
        if (!m_settings.renderSkyBox)
        {
            reflection.ClearFlags = CameraClearFlags.SolidColor;
            reflection.BackgroundColor = m_settings.skyColor;
        }
        reflection.AllowHDR = false;
        if (reflection.Settings is { } settings) settings.renderShadows = m_settings.m_Shadows;

        float d = -Vector3.Dot(n, p) - m_settings.m_ClipPlaneOffset;
        var r = CalculateReflectionMatrix(new Vector4(n, d));
        var forward = realCamera.Transform.Forward;
        reflection.Transform.Rotation = MathEx.LookRotation(new Vector3(forward.X, -forward.Y, forward.Z), Vector3.UnitY);
        var view = r * realCamera.WorldToCameraMatrix;
        reflection.WorldToCameraMatrix = view;

        var clipPoint = Vector3.Transform(p - new Vector3(0, 0.1f, 0) + n * m_settings.m_ClipPlaneOffset, view);
        var clipNormal = Vector3.TransformNormal(n, view);
        clipNormal = clipNormal.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(clipNormal);
        var clipPlane = new Vector4(clipNormal, -Vector3.Dot(clipPoint, clipNormal));
        if (MathF.Abs(clipPlane.W) >= realCamera.FarClipPlane)
        {
            reflection.ProjectionMatrix = lastProjection;
            reflection.CullingMask = lastMask;
            reflection.Transform.Position = lastPosition;
            return;
        }

        reflection.ProjectionMatrix = realCamera.CalculateObliqueMatrix(clipPlane);
        reflection.CullingMask = m_settings.m_ReflectLayers;
        var real = realCamera.Transform.Position;
        reflection.Transform.Position = new Vector3(real.X, 2f * p.Y - real.Y, real.Z);
    }

    /// <summary>Creates the shared "Planar Reflections" camera: disabled (rendered only on request), kept for the rest of the run.</summary>
    void CreateMirrorObjects()
    {
        var o = new SceneObject("Planar Reflections");
        o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var camera = o.AddComponent<Camera>();
        var data = o.AddComponent<AdditionalCameraData>();
        data.renderPostProcessing = m_settings.postProcess;
        data.requiresDepthOption = CameraOverrideOption.Off;
        data.requiresColorOption = CameraOverrideOption.UsePipelineSettings;
        data.rendererIndex = 1;
        camera.Depth = -10;
        camera.CameraType = CameraType.Reflection;
        camera.Enabled = false;
        EngineObject.DontDestroyOnLoad(o);
        _reflectionCamera = camera;
    }
}
