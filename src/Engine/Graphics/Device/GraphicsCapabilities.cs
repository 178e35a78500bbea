using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// What the graphics device can do, for components that pick a path by capability (3D textures, compute,
/// float targets). Before a device exists every query answers for the GL 4.3 core baseline the engine needs.
/// </summary>
public static partial class GraphicsCapabilities
{
    static readonly Dictionary<RenderTextureFormat, bool> s_formats = new();
    static GraphicsDevice? s_probed;

    public static string DeviceName => GraphicsDevice.Current?.Renderer ?? "";

    public static string DeviceVersion => GraphicsDevice.Current?.Version ?? "";

    public static int MaxTextureSize => GraphicsDevice.Current?.MaxTextureSize ?? 16384;

    public static bool SupportsInstancing => true;

    public static bool Supports3DTextures => true;

    public static bool SupportsComputeShaders => true;

    /// <summary>How many compute buffers a vertex shader can read (0: buffers are not vertex-shader input); 8 before a device exists.</summary>
    public static int MaxComputeBufferInputsVertex => GraphicsDevice.Current?.MaxVertexStorageBlocks ?? 8;

    /// <summary>Depth runs from -1 (near) to +1 (far) in clip space; it is never reversed.</summary>
    public static bool UsesReversedZBuffer => false;

    /// <summary>True when a render texture of this format can be drawn into (checked once per format on the device).</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        var device = GraphicsDevice.Current;
        if (device is null) return true;
        if (!ReferenceEquals(device, s_probed))
        {
            s_formats.Clear();
            s_probed = device;
        }
        if (s_formats.TryGetValue(format, out bool ok)) return ok;
        var probe = new RenderTexture(4, 4, format == RenderTextureFormat.Depth ? 24 : 0, format, "format probe");
        probe.EnsureCreated(device);
        device.Gl.BindFramebuffer(FramebufferTarget.Framebuffer, probe.Fbo);
        ok = device.Gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer) == GLEnum.FramebufferComplete;
        device.RestoreFramebuffer();
        probe.Dispose();
        s_formats[format] = ok;
        return ok;
    }
}
