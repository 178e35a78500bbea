namespace Engine.Graphics;

public static partial class GraphicsCapabilities
{
    /// <summary>Four-channel 16-bit float render targets can be drawn into.</summary>
    public static bool SupportsHalfFloatRenderTargets => SupportsRenderTextureFormat(RenderTextureFormat.RGBA16F);

    /// <summary>Float textures (16- and 32-bit) can be made from data and sampled with filtering; part of the GL core baseline.</summary>
    public static bool SupportsFloatTextures => true;
}
