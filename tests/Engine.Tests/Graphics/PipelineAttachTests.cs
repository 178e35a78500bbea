/*
 * Blits a one-texel texture into a target without running a frame first, and expects the colour to
 * arrive. The pipeline must therefore already be active when the test body starts, which is
 * asserted before anything is drawn.
 */
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>A window host's pipeline belongs to its world from the start, before any frame has rendered.</summary>
[Collection(Drawing.Name)]
public sealed class PipelineAttachTests : GpuTest
{
    [Fact]
    public void Offscreen_draws_of_a_scene_built_before_the_first_frame_are_not_lost()
    {
        Assert.Same(Pipeline, RenderPipelineManager.Active);
        var colour = new Texture2D(1, 1, TextureFormat.RGBAFloat) { FilterMode = FilterMode.Point };
        colour.SetPixel(0, 0, new Color(0.25f, 0.5f, 0.75f, 1f));
        colour.Apply();
        using var target = new RenderTexture(new RenderTextureDescriptor(1, 1, RenderTextureFormat.RGBA32F, 0), "before the first frame");
        Blitter.Blit(colour, target, null);
        // The components are exact binary fractions, so the float target must return them
        // unchanged.
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), Assert.Single(target.ReadPixels()));
    }
}
