using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Jobs;

public sealed partial class ShadowImportanceVolume
{
    public sealed partial class Collection
    {
        /// <summary>
        /// What the cascades of one shadow set-up share: the volume nearest to the camera, and the corners of the
        /// part of all volumes inside the camera frustum cut at the shadow distance, with the distance of the
        /// farthest corner from the camera. Each is worked out again only when what it depends on changed (the
        /// camera's position or frustum, the list of volumes, a volume's transform), so the cascades after the
        /// first of a set-up reuse what the first worked out.
        /// </summary>
        sealed class VisiblePart
        {
            Transform[] m_transforms = [];
            int[] m_versions = [];
            int m_count;
            int m_listVersion = -1;
            bool m_hasNearest, m_hasCorners, m_hasDistance, m_hasShape;
            ShadowImportanceVolume? m_nearest;
            Vector3 m_nearestFrom, m_distanceFrom;
            Matrix4x4 m_view, m_projection;
            readonly VisibleCorners m_corners = new();
            BoxFrustumIntersection m_shape;
            float m_distance;

            /// <summary>Changes whenever <see cref="Track"/> saw the list of volumes or a volume's transform change.</summary>
            public int Stamp { get; private set; }

            /// <summary>Forgets what was worked out when the list of volumes or any volume's transform changed since the last call.</summary>
            public void Track(List<ShadowImportanceVolume> volumes, int listVersion)
            {
                if (listVersion == m_listVersion && Unmoved()) return;
                Stamp++;
                m_listVersion = listVersion;
                if (m_transforms.Length < volumes.Count)
                {
                    m_transforms = new Transform[volumes.Count];
                    m_versions = new int[volumes.Count];
                }
                m_count = volumes.Count;
                for (int i = 0; i < m_count; i++)
                {
                    m_transforms[i] = volumes[i].Transform;
                    m_versions[i] = m_transforms[i].Version;
                }
                m_hasNearest = m_hasCorners = m_hasDistance = false;
            }

            bool Unmoved()
            {
                var transforms = m_transforms.AsSpan(0, m_count);
                var versions = m_versions.AsSpan(0, m_count);
                for (int i = 0; i < transforms.Length; i++)
                {
                    if (transforms[i].Version != versions[i]) return false;
                }
                return true;
            }

            public ShadowImportanceVolume? Nearest(Collection volumes, Vector3 cameraPosition)
            {
                if (!m_hasNearest || cameraPosition != m_nearestFrom)
                {
                    m_nearest = volumes.FindNearestVolume(cameraPosition);
                    m_nearestFrom = cameraPosition;
                    m_hasNearest = true;
                }
                return m_nearest;
            }

            /// <summary>
            /// The corners of the visible part of all volumes seen through <paramref name="view"/> and
            /// <paramref name="projection"/> (valid until the next call), and the distance from the camera to the
            /// farthest of them.
            /// </summary>
            public VisibleCorners Corners(List<ShadowImportanceVolume> volumes, in Matrix4x4 view, in Matrix4x4 projection, Vector3 cameraPosition, out float farthest)
            {
                if (!m_hasCorners || view != m_view || projection != m_projection)
                {
                    Clip(volumes, view, projection);
                    m_view = view;
                    m_projection = projection;
                    m_hasCorners = true;
                    m_hasDistance = false;
                }
                if (!m_hasDistance || cameraPosition != m_distanceFrom)
                {
                    m_distance = m_corners.Farthest(cameraPosition);
                    m_distanceFrom = cameraPosition;
                    m_hasDistance = true;
                }
                farthest = m_distance;
                return m_corners;
            }

            void Clip(List<ShadowImportanceVolume> volumes, in Matrix4x4 view, in Matrix4x4 projection)
            {
                var frustum = new Frustum(view * projection);
                for (int i = 0; i < s_planes.Length; i++) s_planes[i] = frustum[i];
                if (!m_hasShape)
                {
                    m_shape = new BoxFrustumIntersection(Allocator.Persistent);
                    m_hasShape = true;
                }
                m_corners.Clear();
                var test = new BoxPlaneTest(s_planes);
                foreach (var v in volumes) m_corners.AddBox(v.GetUnitBoxTransform(), test, s_planes, ref m_shape);
            }
        }
    }
}
