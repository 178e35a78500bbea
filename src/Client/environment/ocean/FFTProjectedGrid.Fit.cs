/*
 * Fits the hidden projector to one camera and finds the part of its screen the grid must cover.
 * ExecuteProjectedGrid calls GetMinMax, then feeds the resulting matrix to CalculeLocalPosition.
 * GetMinMax poses the projector, collects frustum points in the slab around the water level, turns
 * the projector toward the water and bounds those points on its screen. Each fit overwrites
 * frustum, proj_points and projPointCount, and basePlane must already match usedOceanHeight.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

public sealed partial class FFTProjectedGrid
{
    /// <summary>
    /// Bit 0 of the index picks x, bit 1 y and bit 2 z, so corner 5 is (1, -1, 1); the edge pairs
    /// in cube rely on this order.
    /// </summary>
    static readonly Vector4[] s_clipCorners = BuildClipCorners();

    static Vector4[] BuildClipCorners()
    {
        var corners = new Vector4[8];
        for (int k = 0; k < 8; k++) corners[k] = new Vector4((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, k < 4 ? -1f : 1f, 1f);
        return corners;
    }

    /// <summary>
    /// Fits the projector to <paramref name="camera"/> and gives in <paramref name="range"/> the matrix from grid
    /// parameters to the projector's world rays covering the visible slab. False when there is no projector, no
    /// part of the slab in view, or nothing to aim at.
    /// </summary>
    public bool GetMinMax(ref Matrix4x4 range, Camera camera)
    {
        if (projectorCamera is not { } projector) return false;
        float h = usedOceanHeight;
        var camTransform = camera.Transform;
        var forward = camTransform.Forward;
        if (forward.Y == 0f)
        {
            // Tilts the camera itself, not a copy: a level view would give an aim ray parallel to
            // the water, which RayHitsWater rejects.
            camTransform.Rotation = MathEx.LookRotation(forward + new Vector3(0f, -0.00001f, 0f), camTransform.Up);
            forward = camTransform.Forward;
        }

        var pt = projector.Transform;
        projector.FieldOfView = camera.FieldOfView;
        projector.Aspect = camera.Aspect;
        projector.NearClipPlane = camera.NearClipPlane;
        projector.FarClipPlane = camera.FarClipPlane;
        projector.Orthographic = camera.Orthographic;
        pt.Rotation = camTransform.Rotation;
        projector.Enabled = false;
        projector.CullingMask = LayerMask.Nothing;
        projector.Depth = -1f;
        projector.TargetTexture = null;
        var cameraPosition = camTransform.Position;
        // x and z stay 0 because the fit works in the frame under the camera, whose origin is
        // published as _FoCenter.
        pt.Position = new Vector3(0f, cameraPosition.Y, 0f);

        Transform.Position = new Vector3(cameraPosition.X, 0f, cameraPosition.Z);
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;

        offsetToGridPlane = MathF.Abs(Plane.DotCoordinate(basePlane, pt.Position));
        // A camera more than 1 below the water is mirrored above it: with h = 0, height -5 becomes
        // 5 and the pitch flips.
        if (cameraPosition.Y - h < -1f)
        {
            var euler = pt.EulerAngles;
            pt.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
            var p = pt.Position;
            pt.Position = new Vector3(p.X, 2f * h - p.Y, p.Z);
        }

        float slab, fAdd;
        if (offsetToGridPlane < minBias.W)
        {
            // Near the water the projector is lifted: from 5 above, with minBias.W = 15, it rises
            // by 10.
            slab = minBias.W;
            pt.Position += new Vector3(0f, minBias.W - offsetToGridPlane, 0f);
            fAdd = 0f;
        }
        else
        {
            // A field of view near 90 degrees or beyond has no finite lift: nothing to fit.
            float cos = MathF.Cos(camera.FieldOfView * 0.017453292f);
            if (cos <= 0.01f) return false;
            // With a 60 degree field of view and 20 above the water, m = 20 / 0.5 = 40, so the
            // projector rises by 20.
            float m = offsetToGridPlane / cos;
            pt.Position += new Vector3(0f, m - offsetToGridPlane, 0f);
            slab = m;
            fAdd = m + h;
        }
        projector.FarClipPlane = UpdateCameraPlane(fAdd, camera) * minBias.Z;

        // The fit uses the camera's own far plane, not the one just stored on the projector.
        var projection = Projection.Perspective(camera.FieldOfView, camera.Aspect, MathF.Max(1e-5f, camera.NearClipPlane), camera.FarClipPlane);
        if (GraphicsCapabilities.UsesReversedZBuffer) projection = NegateDepthRow(projection);
        var view = Projection.View(pt.Position, pt.Rotation);
        if (!Matrix4x4.Invert(view * projection, out var inverse)) return false;
        for (int k = 0; k < 8; k++)
        {
            var c = Vector4.Transform(s_clipCorners[k], inverse);
            frustum[k] = new Vector3(c.X, c.Y, c.Z) / c.W;
        }

        float upper = h + slab, lower = h - slab;
        projPointCount = 0;
        for (int e = 0; e < 24; e += 2)
        {
            var a = frustum[cube[e]];
            var d = frustum[cube[e + 1]] - a;
            float length = d.Length();
            var direction = length > 0.00001f ? d / length : Vector3.Zero;
            TryEdgeHit(a, direction, length, upper);
            TryEdgeHit(a, direction, length, lower);
        }
        for (int k = 0; k < 8; k++)
        {
            var p = frustum[k];
            if ((p.Y - upper) * (p.Y - lower) < 0f) proj_points[projPointCount++] = p;
        }
        if (projPointCount == 0) return false;

        var projectorForward = pt.Forward;
        var aimDirection = projectorForward;
        if (projectorForward.Y >= 0f)
        {
            var mirrored = projectorForward - 2f * projectorForward.Y * Vector3.UnitY;
            float mirroredLength = mirrored.Length();
            aimDirection = mirroredLength > 0.00001f ? mirrored / mirroredLength : Vector3.Zero;
        }
        if (!RayHitsWater(pt.Position, aimDirection, out var aim)) return false;

        float nDistance = MathF.Abs(cameraPosition.Y - h);
        var b = new Vector3(nDistance * forward.X, h, nDistance * forward.Z);
        float fy = MathF.Abs(forward.Y);
        // The steeper the view, the more the aim point counts: forward.Y = -0.6 mixes 0.6 of aim
        // with 0.4 of b.
        var look = fy * aim + (1f - fy) * b - pt.Position;
        // UnitY cannot serve as up vector when look is almost vertical, so the camera's up
        // replaces it.
        if (look.LengthSquared() > 0f)
            pt.Rotation = MathEx.LookRotation(look, MathF.Abs(Vector3.Normalize(look).Y) > 0.9999f ? camTransform.Up : Vector3.UnitY);

        var viewProjection = Projection.View(pt.Position, pt.Rotation) * projection;
        float xmin = float.MaxValue, xmax = float.MinValue, ymin = float.MaxValue, ymax = float.MinValue;
        for (int i = 0; i < projPointCount; i++)
        {
            var p = proj_points[i];
            // Points are dropped vertically to the water level before projecting, since the
            // surface lies there.
            var clip = Vector4.Transform(new Vector4(p.X, h, p.Z, 1f), viewProjection);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            xmin = MathF.Min(xmin, x);
            xmax = MathF.Max(xmax, x);
            ymin = MathF.Min(ymin, y);
            ymax = MathF.Max(ymax, y);
        }

        // u spans bx * xmin .. bx * xmax and v spans ymin - by .. ymax, so by extends only the low
        // side: ymin = -0.5 and by = 1 start v at -1.5.
        float bx = minBias.X, by = minBias.Y;
        // Written as column vectors (M x p); System.Numerics multiplies row vectors, hence the transposes.
        var rangeColumns = new Matrix4x4(
            bx * (xmax - xmin), 0f, 0f, bx * xmin,
            0f, ymax - ymin + by, 0f, ymin - by,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f);
        if (!Matrix4x4.Invert(viewProjection, out var inverseViewProjection)) return false;
        range = Matrix4x4.Transpose(rangeColumns) * inverseViewProjection;
        return true;
    }

    void TryEdgeHit(Vector3 origin, Vector3 direction, float length, float planeY)
    {
        if (direction.Y == 0f) return;
        double t = (planeY - (double)origin.Y) / direction.Y;
        // A hit at the edge's start is left out, while its end has a small tolerance for rounding.
        if (t > 0 && t < length + 0.00001 && projPointCount < proj_points.Length)
            proj_points[projPointCount++] = origin + direction * (float)t;
    }

    bool RayHitsWater(Vector3 origin, Vector3 direction, out Vector3 hit)
    {
        hit = default;
        float along = Vector3.Dot(basePlane.Normal, direction);
        if (along == 0f) return false;
        // From 15 above the water with direction.Y = -0.6, t = -15 / -0.6 = 25; a negative t means
        // the plane lies behind the origin.
        float t = -Plane.DotCoordinate(basePlane, origin) / along;
        if (t < 0f) return false;
        hit = origin + direction * t;
        return true;
    }

    /// <summary>
    /// Flips the sign of clip z and leaves x, y and w alone.
    /// </summary>
    static Matrix4x4 NegateDepthRow(Matrix4x4 p)
    {
        // The third row of the column-vector matrix is the third column here.
        p.M13 = -p.M13;
        p.M23 = -p.M23;
        p.M33 = -p.M33;
        p.M43 = -p.M43;
        return p;
    }
}
