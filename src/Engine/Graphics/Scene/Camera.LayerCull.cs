namespace Engine.Graphics;

public sealed partial class Camera
{
    public const int LayerCount = 32;

    float[]? _layerCullDistances;   // null while every layer culls at the far plane

    /// <summary>
    /// One culling distance per layer (32 values; 0 means the far clip plane). A renderer on a layer with a
    /// distance is not drawn by this camera when its bounds' centre lies farther than that distance: along the
    /// view direction, or from the camera's position when <see cref="LayerCullSpherical"/> is set. Reading gives a copy.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => _layerCullDistances is { } d ? (float[])d.Clone() : new float[LayerCount];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != LayerCount) throw new ArgumentException($"Layer cull distances take {LayerCount} values, not {value.Length}.", nameof(value));
            _layerCullDistances = Array.Exists(value, d => d > 0) ? (float[])value.Clone() : null;
        }
    }

    /// <summary>Whether the layer cull distances are measured from the camera's position rather than along its view direction.</summary>
    public bool LayerCullSpherical { get; set; }

    /// <summary>The distances when any layer has one (not a copy), else null.</summary>
    internal float[]? ActiveLayerCullDistances => _layerCullDistances;
}
