using System.Diagnostics.CodeAnalysis;
using Engine.Graphics;

/// <summary>What one served camera owns: its zone, its virtual top-down camera (with the map) and its renderer.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Known by its bare type name, like the vegetation components.")]
public sealed class PerCameraData(Camera renderCamera, InteractionZone zone, InteractionCamera camera, InteractionRenderer? renderer) : IDisposable
{
    public Camera RenderCamera { get; } = renderCamera;

    /// <summary>Absent when it could not be built (a shader not found).</summary>
    public InteractionRenderer? Renderer { get; } = renderer;

    public InteractionZone Zone { get; } = zone;

    public InteractionCamera Camera { get; } = camera;

    public void Dispose()
    {
        Camera.Dispose();
        Zone.Dispose();
    }
}
