namespace Engine.Graphics;

/// <summary>
/// Full-screen draws of a material into a render texture outside camera rendering (simulation steps, lookup
/// tables): the target's contents are discarded first, since every draw covers the whole texture. Draws go
/// through the current world's render context and do nothing before it has one.
/// </summary>
public static class Blitter
{
    /// <summary>Draws every pass of <paramref name="material"/> into <paramref name="dest"/> in order, or copies <paramref name="source"/> without a material.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material)
    {
        if (material is null)
        {
            Blit(source, dest, null, 0);
            return;
        }
        if (Prepare(dest) is not { } context) return;
        for (int pass = 0; pass < material.PassCount; pass++) context.BlitTexture(source, dest!, material, pass);
    }

    /// <summary>Draws one pass of <paramref name="material"/> into <paramref name="dest"/>, or copies <paramref name="source"/> without a material.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        if (Prepare(dest) is not { } context) return;
        context.BlitTexture(source, dest!, material, pass);
    }

    static ScriptableRenderContext? Prepare(RenderTexture? dest)
    {
        if (dest is null || dest.IsDisposed || RenderPipelineManager.Active?.Context is not { } context) return null;
        dest.EnsureCreated(context.Device);
        dest.DiscardContents();
        return context;
    }
}
