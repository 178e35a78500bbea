using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;
using Engine.Jobs;

public sealed partial class ShadowImportanceVolume
{
    /// <summary>
    /// The registered volumes and the shadow hook handler that fits the cascades to them. The handler is on
    /// <see cref="ShadowUtils.ShadowAdjustment"/> exactly while at least one volume is registered.
    /// </summary>
    [SuppressMessage("Design", "CA1034", Justification = "Scene components name it ShadowImportanceVolume.Collection.")]
    public sealed partial class Collection
    {
        static readonly Plane[] s_planes = new Plane[6];
        static readonly int s_shadowAdjustment = Profiler.NameId("ShadowAdjustment");

        readonly List<ShadowImportanceVolume> m_volumes = new();
        readonly VisiblePart m_visible = new();
        readonly CascadeFits m_fits = new();
        readonly ShadowAdjustmentDelegate _handler;
        int m_listVersion;

        public Collection() => _handler = OnShadowAdjustment;

        public bool Enabled { get; set; } = true;

        public float MaximumDistanceOverride { get; set; } = float.MaxValue;

        public float ShadowDistance { get; set; } = float.MaxValue;

        /// <summary>The registered volumes, in registration order.</summary>
        public IReadOnlyList<ShadowImportanceVolume> Volumes => m_volumes;

        public void Register(ShadowImportanceVolume volume)
        {
            if (m_volumes.Count == 0) ShadowUtils.ShadowAdjustment += _handler;
            m_volumes.Add(volume);
            m_listVersion++;
        }

        public void Deregister(ShadowImportanceVolume volume)
        {
            if (!m_volumes.Remove(volume)) return;
            m_listVersion++;
            if (m_volumes.Count == 0) ShadowUtils.ShadowAdjustment -= _handler;
        }

        /// <summary>The volume nearest to <paramref name="position"/>; of equally near ones the first registered.</summary>
        public ShadowImportanceVolume? FindNearestVolume(Vector3 position)
        {
            ShadowImportanceVolume? best = null;
            float bestDistance = float.MaxValue;
            foreach (var v in CollectionsMarshal.AsSpan(m_volumes))
            {
                float d = Vector3.DistanceSquared(v.Transform.Position, position);
                if (best is null || d < bestDistance)
                {
                    best = v;
                    bestDistance = d;
                }
            }
            return best;
        }

        /// <summary>The hook handler: crops the cascade to the visible part of the volumes, cuts the distance, snaps to texels.</summary>
        public void OnShadowAdjustment(ref CameraData camera, ref ShadowSliceData sliceData, ref float shadowDistance)
        {
            if (!Enabled) return;
            shadowDistance = MathF.Min(shadowDistance, MaximumDistanceOverride);
            Profiler.BeginSample(s_shadowAdjustment);
            try
            {
                m_visible.Track(m_volumes, m_listVersion);
                var nearest = m_visible.Nearest(this, camera.WorldSpaceCameraPos);
                if (nearest is null) return;
                var key = CascadeFits.KeyOf(camera, sliceData, shadowDistance, ShadowDistance, nearest, m_visible.Stamp);
                if (m_fits.TryGet(key, out var projection, out float distance))
                {
                    sliceData.ProjectionMatrix = projection;
                    shadowDistance = distance;
                    return;
                }
                if (nearest.m_useShadowAdjustment) Fit(camera, ref sliceData, ref shadowDistance);
                if (nearest.m_quantizeMovement) Snap(nearest, ref sliceData);
                m_fits.Add(key, sliceData.ProjectionMatrix, shadowDistance);
            }
            finally { Profiler.EndSample(); }
        }

        void Fit(in CameraData camera, ref ShadowSliceData slice, ref float shadowDistance)
        {
            if (!LimitedProjection(camera, shadowDistance, out var limited)) return;
            var corners = m_visible.Corners(m_volumes, camera.ViewMatrix, limited, camera.WorldSpaceCameraPos, out float farthest);
            if (corners.Count == 0) return;
            corners.Extent(slice.ViewMatrix * slice.ProjectionMatrix, out float minX, out float maxX, out float minY, out float maxY);
            slice.ProjectionMatrix *= GetAdjustmentMatrix(ClampedRectangle(minX, maxX, minY, maxY), false);
            shadowDistance = MathF.Min(shadowDistance, farthest);
            shadowDistance = MathF.Min(shadowDistance, ShadowDistance);
        }

        /// <summary>
        /// The camera's projection with its far plane pulled in to the shadow distance. The engine's view space
        /// looks along +Z, so a perspective projection keeps (f + n) / (f - n) and -2fn / (f - n) in its third
        /// column (its third row in column-vector terms). An orthographic camera gives its near and far clip
        /// planes. False when the limited far plane is not beyond the near plane (no fit then).
        /// </summary>
        internal static bool LimitedProjection(in CameraData camera, float distance, out Matrix4x4 limited)
        {
            limited = camera.ProjectionMatrix;
            bool orthographic = limited.M44 == 1f && limited.M34 == 0f;
            float n, f;
            if (orthographic)
            {
                n = camera.Camera.NearClipPlane;
                f = camera.Camera.FarClipPlane;
            }
            else
            {
                n = -limited.M43 / (limited.M33 + 1f);
                f = -limited.M43 / (limited.M33 - 1f);
            }
            float far = MathF.Min(f, distance);
            if (!(far > n)) return false;
            if (orthographic)
            {
                limited.M33 = 2f / (far - n);
                limited.M43 = -(far + n) / (far - n);
            }
            else
            {
                limited.M33 = (n + far) / (far - n);
                limited.M43 = n * (-2f * far) / (far - n);
            }
            return true;
        }

        /// <summary>Moves the projection so that the nearest volume's origin falls on a texel of the cascade's tile.</summary>
        internal static void Snap(ShadowImportanceVolume nearest, ref ShadowSliceData slice)
        {
            float k = slice.Resolution / 2;
            var m = slice.ViewMatrix * slice.ProjectionMatrix;
            var p = Vector4.Transform(new Vector4(nearest.Transform.Position, 1f), m);
            if (p.W != 0f) p /= p.W;
            slice.ProjectionMatrix *= Matrix4x4.CreateTranslation(SnapOffset(p.X, k), SnapOffset(p.Y, k), 0f);
        }

        /// <summary>How far <paramref name="v"/> moves to the nearest multiple of 1 / <paramref name="k"/> (halfway goes to even).</summary>
        internal static float SnapOffset(float v, float k) => (float)(Math.Round((double)v * k, MidpointRounding.ToEven) / k - v);
    }
}
