using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Cube render textures: six square colour faces sampled by direction (a shader's samplerCube). One face at a
/// time is attached for drawing and reading back; the depth buffer is shared by the faces.
/// </summary>
public sealed partial class RenderTexture
{
    CubemapFace _activeFace;

    /// <summary>
    /// The face of a cube render texture that drawing and <see cref="ReadPixels"/> reach now (ignored by 2D
    /// textures). Faces follow the cube-map convention: looking along the face's axis, the face's rows run up
    /// towards −Y for the side faces, +Z for +Y and −Z for −Y.
    /// </summary>
    public CubemapFace ActiveFace
    {
        get => _activeFace;
        set
        {
            if (_activeFace == value) return;
            _activeFace = value;
            if (Dimension != TextureDimension.Cube || Fbo == 0 || _device is not { IsDisposed: false } device) return;
            ResolveIfNeeded();
            var gl = device.Gl;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, Fbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, AttachTarget, Handle, 0);
            device.RestoreFramebuffer();
        }
    }

    /// <summary>The image a colour attachment takes: the texture, or the active face of a cube.</summary>
    TextureTarget AttachTarget => Dimension == TextureDimension.Cube ? TextureTarget.TextureCubeMapPositiveX + (int)_activeFace : TextureTarget.Texture2D;

    static RenderTextureDescriptor CheckCube(RenderTextureDescriptor descriptor)
    {
        if (descriptor.Dimension is not (TextureDimension.Tex2D or TextureDimension.Cube))
            throw new ArgumentOutOfRangeException(nameof(descriptor), descriptor.Dimension, "A render texture is 2D or a cube.");
        if (descriptor.Dimension != TextureDimension.Cube) return descriptor;
        if (descriptor.Width != descriptor.Height) throw new ArgumentException($"The faces of a cube render texture are square, not {descriptor.Width}x{descriptor.Height}.", nameof(descriptor));
        if (descriptor.Format == RenderTextureFormat.Depth) throw new ArgumentException("A cube render texture holds colour.", nameof(descriptor));
        return descriptor with { MsaaSamples = 1 };
    }
}
