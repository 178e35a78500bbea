using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Graphics;

public sealed partial class ShadowImportanceVolume
{
    public sealed partial class Collection
    {
        /// <summary>
        /// The handler's last results, one per cascade: the projection and distance it left, kept with everything
        /// it read to make them (the camera's matrices, position and clip planes, the cascade's matrices and tile
        /// resolution, the distance it was given, the collection's distance, the nearest volume's switches and the
        /// state of the volumes). A cascade handed over again with all of that the same, to the bit, gets the kept
        /// result: a still camera under a still light costs a comparison per cascade.
        /// </summary>
        sealed class CascadeFits
        {
            const int Size = MainLightShadowPass.MaxCascades;

            readonly Key[] m_keys = new Key[Size];
            readonly (Matrix4x4 Projection, float Distance)[] m_results = new (Matrix4x4, float)[Size];
            int m_count, m_next;

            /// <summary>Everything the fit and the snap of one cascade read; only 4-byte fields, so no padding enters the comparison.</summary>
            [StructLayout(LayoutKind.Sequential)]
            public struct Key
            {
                public Matrix4x4 CameraView, CameraProjection, SliceView, SliceProjection;
                public Vector3 CameraPosition;
                public float Near, Far, Distance, CollectionDistance;
                public int Resolution, Switches, VolumesStamp;
            }

            public static Key KeyOf(in CameraData camera, in ShadowSliceData slice, float distance, float collectionDistance, ShadowImportanceVolume nearest, int volumesStamp) => new()
            {
                CameraView = camera.ViewMatrix,
                CameraProjection = camera.ProjectionMatrix,
                SliceView = slice.ViewMatrix,
                SliceProjection = slice.ProjectionMatrix,
                CameraPosition = camera.WorldSpaceCameraPos,
                Near = camera.Camera?.NearClipPlane ?? 0f,
                Far = camera.Camera?.FarClipPlane ?? 0f,
                Distance = distance,
                CollectionDistance = collectionDistance,
                Resolution = slice.Resolution,
                Switches = (nearest.m_useShadowAdjustment ? 1 : 0) | (nearest.m_quantizeMovement ? 2 : 0),
                VolumesStamp = volumesStamp,
            };

            /// <summary>The kept result for <paramref name="key"/>; the search starts after the last slot used, where the next cascade of a set-up sits.</summary>
            public bool TryGet(in Key key, out Matrix4x4 projection, out float distance)
            {
                var wanted = Bytes(in key);
                for (int i = 0; i < m_count; i++)
                {
                    int slot = (m_next + i) % m_count;
                    if (!wanted.SequenceEqual(Bytes(in m_keys[slot]))) continue;
                    (projection, distance) = m_results[slot];
                    m_next = (slot + 1) % Size;
                    return true;
                }
                projection = default;
                distance = 0f;
                return false;
            }

            public void Add(in Key key, in Matrix4x4 projection, float distance)
            {
                int slot = m_count < Size ? m_count++ : m_next;
                m_keys[slot] = key;
                m_results[slot] = (projection, distance);
                m_next = (slot + 1) % Size;
            }

            static ReadOnlySpan<byte> Bytes(in Key key) => MemoryMarshal.AsBytes(new ReadOnlySpan<Key>(in key));
        }
    }
}
