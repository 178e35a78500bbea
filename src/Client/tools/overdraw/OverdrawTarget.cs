using Engine.Graphics;
using Engine.Platform;

namespace Client.Tools;

/// <summary>
/// What an overdraw meter reads into: a screen-size render texture without depth and a readable 32-bit RGBA texture
/// of the same size that the read-back fills in place. Made again when the screen size changes; released by its owner.
/// </summary>
public sealed class OverdrawTarget
{
    public RenderTexture? Rt { get; private set; }

    public Texture2D? Tex { get; private set; }

    /// <summary>Makes the textures at the screen's size, or again when the screen size has changed since; true when they were made now.</summary>
    public bool EnsureScreenSize()
    {
        int width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        if (Rt is { IsDisposed: false } rt && rt.Width == width && rt.Height == height) return false;
        Release();
        Rt = new RenderTexture(width, height, 0, RenderTextureFormat.RGBA8, "OverdrawRt");
        Tex = new Texture2D(width, height, TextureFormat.RGBA32, false, "OverdrawTex");
        return true;
    }

    /// <summary>Reads the render texture back into the readable texture and measures it; zero figures when nothing could be read.</summary>
    public OverdrawFigures ReadAndMeasure()
    {
        if (Rt is null || Tex is null) return default;
        var pixels = Tex.GetPixelBytes();
        if (!Rt.ReadPixelsRgba8(pixels)) return default;
        Tex.Apply();
        return OverdrawFigures.Measure(pixels, Rt.Width, Rt.Height);
    }

    public void Release()
    {
        Rt?.Dispose();
        Tex?.Dispose();
        Rt = null;
        Tex = null;
    }
}
