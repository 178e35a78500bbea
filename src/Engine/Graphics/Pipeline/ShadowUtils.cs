using System.Numerics;

namespace Engine.Graphics;

/// <summary>The culling data of one shadow cascade.</summary>
public struct ShadowSplitData
{
    /// <summary>xyz: centre, w: radius of the sphere around the cascade's part of the view frustum.</summary>
    public Vector4 CullingSphere;
    public float ShadowCascadeBlendCullingFactor;
}

/// <summary>One cascade of the main-light shadow map: its matrices and its tile of the atlas.</summary>
public struct ShadowSliceData
{
    public Matrix4x4 ViewMatrix;
    public Matrix4x4 ProjectionMatrix;
    /// <summary>World space to shadow-map texture space (atlas tile included).</summary>
    public Matrix4x4 ShadowTransform;
    public int OffsetX, OffsetY;
    public int Resolution;
    public ShadowSplitData SplitData;
}

/// <summary>Called once per cascade while the main-light shadow pass sets up, with everything by reference.</summary>
public delegate void ShadowAdjustmentDelegate(ref CameraData camera, ref ShadowSliceData sliceData, ref float shadowDistance);

/// <summary>Cascade fitting for directional-light shadows.</summary>
public static class ShadowUtils
{
    /// <summary>
    /// The per-cascade hook of the main-light shadow pass (null while nobody subscribes); subscribers add and
    /// remove their own handlers. Called once per cascade after the engine fitted it, in subscription order.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1044", Justification = "Handlers subscribe with += on the hook.")]
    public static ShadowAdjustmentDelegate? ShadowAdjustment
    {
        get => World.Current.RenderScene.ShadowAdjustment;
        set => World.Current.RenderScene.ShadowAdjustment = value;
    }

    /// <summary>Near and far view distances of cascade <paramref name="index"/>.</summary>
    public static (float Near, float Far) CascadeRange(int index, int count, Vector3 split, float near, float distance)
    {
        float Ratio(int i) => i <= 0 ? 0f : i >= count ? 1f : count == 2 ? split.X : split[i - 1];
        float a = Ratio(index), b = Ratio(index + 1);
        return (MathF.Max(near, a * distance), b * distance);
    }

    /// <summary>
    /// Fits a directional light's orthographic view around the sphere of one slice of the camera frustum,
    /// snapped to shadow-map texels so the shadows do not shimmer as the camera moves. Returns false when the
    /// slice is empty.
    /// </summary>
    public static bool ComputeDirectionalCascade(in CameraData camera, Vector3 lightDirection, float sliceNear, float sliceFar,
        int tileResolution, float nearPlaneOffset, out ShadowSliceData slice)
    {
        slice = default;
        if (sliceFar <= sliceNear || tileResolution <= 0 || lightDirection.LengthSquared() < 1e-12f) return false;
        var cam = camera.Camera;
        Span<Vector3> corners = stackalloc Vector3[8];
        var camToWorld = Matrix4x4.Invert(camera.ViewMatrix, out var inv) ? inv : Matrix4x4.Identity;
        float aspect = camera.ScaledHeight > 0 ? (float)camera.ScaledWidth / camera.ScaledHeight : cam.Aspect;
        for (int i = 0; i < 2; i++)
        {
            float z = i == 0 ? sliceNear : sliceFar;
            float h = cam.Orthographic ? cam.OrthographicSize : z * MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad * 0.5f);
            float w = h * aspect;
            corners[i * 4 + 0] = Vector3.Transform(new Vector3(-w, -h, z), camToWorld);
            corners[i * 4 + 1] = Vector3.Transform(new Vector3(w, -h, z), camToWorld);
            corners[i * 4 + 2] = Vector3.Transform(new Vector3(-w, h, z), camToWorld);
            corners[i * 4 + 3] = Vector3.Transform(new Vector3(w, h, z), camToWorld);
        }
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= 8f;
        float radius = 0;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        radius = MathF.Ceiling(radius * 16f) / 16f;

        var dir = Vector3.Normalize(lightDirection);
        var rotation = MathEx.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        float texel = 2f * radius / tileResolution;
        var lc = Vector3.Transform(center, toLight);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        var snapped = Vector3.Transform(lc, Matrix4x4.CreateFromQuaternion(rotation));

        float back = radius + nearPlaneOffset;
        var eye = snapped - dir * back;
        slice.ViewMatrix = Projection.View(eye, rotation);
        slice.ProjectionMatrix = Projection.Orthographic(-radius, radius, -radius, radius, 0f, back + radius);
        slice.Resolution = tileResolution;
        slice.SplitData = new ShadowSplitData { CullingSphere = new Vector4(center, radius), ShadowCascadeBlendCullingFactor = 1f };
        return true;
    }

    /// <summary>World to texture space of a slice: clip space mapped to 0..1, then into its tile of the atlas.</summary>
    public static Matrix4x4 ShadowTransform(in ShadowSliceData slice, int atlasWidth, int atlasHeight, bool inAtlas)
    {
        var toTex = new Matrix4x4(
            0.5f, 0, 0, 0,
            0, 0.5f, 0, 0,
            0, 0, 0.5f, 0,
            0.5f, 0.5f, 0.5f, 1);
        var m = slice.ViewMatrix * slice.ProjectionMatrix * toTex;
        if (!inAtlas) return m;
        float sx = (float)slice.Resolution / atlasWidth, sy = (float)slice.Resolution / atlasHeight;
        var tile = new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, 1, 0,
            (float)slice.OffsetX / atlasWidth, (float)slice.OffsetY / atlasHeight, 0, 1);
        return m * tile;
    }
}
