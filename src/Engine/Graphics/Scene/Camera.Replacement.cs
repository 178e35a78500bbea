namespace Engine.Graphics;

// Replacement shaders: while one is set, every renderer this camera draws uses the replacement shader's pass whose
// tag value matches the value its own material's shader has for the same tag (see Shader.ReplacementPassFor).
public sealed partial class Camera
{
    /// <summary>The shader this camera draws its renderers with instead of their own, or null.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that picks the replacement pass for each renderer ("" draws every renderer with the first pass).</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every renderer with <paramref name="shader"/>'s pass whose <paramref name="replacementTag"/> value equals
    /// that of the renderer's shader; renderers whose shader has no matching pass there are not drawn. An empty tag
    /// draws every renderer with the replacement's first pass. The skybox follows the same rule.
    /// </summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? "";
    }

    /// <summary>Draws renderers with their own shaders again.</summary>
    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>
    /// The earliest event of a camera's frame: command buffers attached here run before the shadow maps, the
    /// depth prepass and every drawing pass (the forward path has no G-buffer).
    /// </summary>
    public static RenderPassEvent EventBeforeEverything => RenderPassEvent.BeforeRendering;
}
