using Silk.NET.OpenGL;

namespace Engine.Graphics;

public sealed partial class RenderTexture
{
    static readonly GLEnum[] s_colorAndDepth = [GLEnum.ColorAttachment0, GLEnum.DepthAttachment];
    static readonly GLEnum[] s_colorOnly = [GLEnum.ColorAttachment0];
    static readonly GLEnum[] s_depthOnly = [GLEnum.DepthAttachment];

    /// <summary>True when the texture stores sRGB-encoded colour: an 8-bit colour texture made with <see cref="RenderTextureDescriptor.Srgb"/>.</summary>
    public bool IsSrgb => Descriptor.Srgb && Format == RenderTextureFormat.RGBA8;

    /// <summary>
    /// With mip maps: rebuild the mip chain from level 0 before the texture is next sampled after being drawn
    /// into (true by default); when false, <see cref="GenerateMips"/> does it on request.
    /// </summary>
    public bool AutoGenerateMips { get; set; } = true;

    /// <summary>Drawn into since the mip chain was last built.</summary>
    internal bool MipsPending;

    /// <summary>
    /// Tells the device that the present contents are not needed (the next draw covers the texture), so it
    /// need not keep or load them. Nothing happens before the texture is made.
    /// </summary>
    public void DiscardContents()
    {
        if (_device is not { IsDisposed: false } device || Fbo == 0) return;
        var attachments = Format == RenderTextureFormat.Depth ? s_depthOnly : DepthBits > 0 ? s_colorAndDepth : s_colorOnly;
        Invalidate(device, DrawFbo, attachments);
        if (DrawFbo != Fbo) Invalidate(device, Fbo, attachments);
        ResolvePending = false;
    }

    static unsafe void Invalidate(GraphicsDevice device, uint fbo, GLEnum[] attachments)
    {
        var gl = device.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        fixed (GLEnum* p = attachments) gl.InvalidateFramebuffer(FramebufferTarget.Framebuffer, (uint)attachments.Length, p);
        device.RestoreFramebuffer();
    }
}
