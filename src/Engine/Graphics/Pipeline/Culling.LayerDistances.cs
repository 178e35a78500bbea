using System.Numerics;

namespace Engine.Graphics;

public static partial class Culling
{
    /// <summary>
    /// A camera's per-layer cull distances prepared for one culling pass: the limit of each layer (squared for
    /// spherical distances; 0 for none), the camera's position and view direction. Inactive without a camera or
    /// when no layer has a distance, so the loop pays one test per renderer.
    /// </summary>
    readonly ref struct LayerDistances
    {
        readonly Span<float> _limits;
        readonly Vector3 _eye, _forward;
        readonly bool _spherical;

        public bool Active { get; }

        LayerDistances(Span<float> limits, Vector3 eye, Vector3 forward, bool spherical)
        {
            _limits = limits;
            _eye = eye;
            _forward = forward;
            _spherical = spherical;
            Active = true;
        }

        public static LayerDistances Of(Camera? camera, Span<float> limits)
        {
            if (camera?.ActiveLayerCullDistances is not { } distances) return default;
            bool spherical = camera.LayerCullSpherical;
            for (int i = 0; i < limits.Length; i++)
            {
                float d = distances[i];
                limits[i] = d <= 0 ? 0 : spherical ? d * d : d;
            }
            var t = camera.Transform;
            return new LayerDistances(limits, t.Position, t.Forward, spherical);
        }

        /// <summary>Whether a point on <paramref name="layer"/> lies past that layer's distance.</summary>
        public bool Beyond(int layer, Vector3 point)
        {
            float limit = _limits[layer];
            if (limit <= 0) return false;
            var d = point - _eye;
            return _spherical ? d.LengthSquared() > limit : Vector3.Dot(d, _forward) > limit;
        }
    }
}
