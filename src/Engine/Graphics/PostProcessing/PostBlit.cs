using System.Numerics;

namespace Engine.Graphics;

/// <summary>Full-screen draws of the post steps: the source is bound as "_SourceTex" with its texel size in "_SourceTex_TexelSize" (1/w, 1/h, w, h).</summary>
static class PostBlit
{
    static readonly int s_texelSizeId = Shader.PropertyToID("_SourceTex_TexelSize");

    public static void Draw(ScriptableRenderContext context, Texture? source, int targetId, Material material, int pass)
    {
        if (source is not null) material.SetVector(s_texelSizeId, TexelSize(source));
        context.BlitTexture(source, RenderTargetIdentifier.Temporary(targetId), material, pass);
    }

    public static Vector4 TexelSize(Texture t) => new(1f / t.Width, 1f / t.Height, t.Width, t.Height);

    public static RenderTexture Take(ScriptableRenderContext context, int id, int width, int height, RenderTextureFormat format = RenderTextureFormat.RGBA16F)
    {
        context.GetTemporaryRT(id, new RenderTextureDescriptor(Math.Max(1, width), Math.Max(1, height), format, 0));
        return context.Resolve(RenderTargetIdentifier.Temporary(id))!;
    }
}
