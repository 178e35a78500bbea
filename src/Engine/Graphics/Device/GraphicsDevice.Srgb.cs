using Silk.NET.OpenGL;

namespace Engine.Graphics;

public sealed partial class GraphicsDevice
{
    bool _srgbWrites;

    /// <summary>Encodes colour writes as sRGB while the bound target stores sRGB (other targets are written as they come).</summary>
    void SetSrgbWrites(bool on)
    {
        if (on == _srgbWrites) return;
        if (on) Gl.Enable(EnableCap.FramebufferSrgb);
        else Gl.Disable(EnableCap.FramebufferSrgb);
        _srgbWrites = on;
    }
}
