namespace Engine.Graphics;

/// <summary>
/// The anti-aliasing step of the post chain: it runs first, on the camera colour, before depth of field, bloom
/// and the uber pass, and does what the camera's anti-aliasing settings ask.
/// </summary>
public interface IPostProcessAntialiasing
{
    /// <summary>
    /// The texture the rest of the chain reads: <paramref name="source"/> itself when the camera asks for no
    /// anti-aliasing, else a temporary texture taken through <paramref name="context"/> (returned at the camera's end at the latest).
    /// </summary>
    Texture Render(ScriptableRenderContext context, ref RenderingData data, RenderTexture source);
}
