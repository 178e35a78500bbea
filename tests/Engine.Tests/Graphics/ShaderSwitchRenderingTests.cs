/*
 * Compares a frame before and after a pass is switched off or a level of detail limit is lowered,
 * by draw count and by the colour of the left cube. Frame does the measuring: it renders, reads
 * the device's counter and samples the pixel at a world point. Tests call it once for each state
 * they set up and compare the results. The limit is static, so Dispose restores it before the base
 * class cleans up.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics;

/// <summary>
/// What the GPU draws when a material switches a pass off or its shader lies above the level of detail: the
/// frame's draw count and the pixel where the left cube stands (the right cube is always drawn green).
/// </summary>
[Collection(Drawing.Name)]
public sealed class ShaderSwitchRenderingTests : GpuTest
{
    /// <summary>
    /// The forward pass is red and the outline pass magenta. Switching Outline off changes neither
    /// the count nor the pixel in the cases below, so only the red pass takes part in these frames.
    /// </summary>
    const string RedLod300 = """
        shader Test/RedLod300
        lod 300
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(1.0, 0.0, 0.0, 1.0); }
        --- pass Outline
        tags LightMode=Outline
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// The pass name differs from its LightMode tag, so the case that switches off "Main" shows
    /// that a pass can be addressed by name. It also shows that the material's switch applies to
    /// the fallback shader.
    /// </summary>
    const string Blue = """
        shader Test/Blue
        --- pass Main
        tags LightMode=Forward
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(0.0, 0.0, 1.0, 1.0); }
        """;

    public override void Dispose()
    {
        Shader.GlobalMaximumLOD = int.MaxValue;
        base.Dispose();
    }

    (int Draws, Rgba32 Left) Frame(Camera cam, Vector3 left)
    {
        // A frame is run before the counter is reset, so work left over from a change of state
        // does not end up in the measured count.
        Host.RunFrames(1);
        Pipeline.Device.ResetStats();
        var image = RenderFrame(cam);
        var (x, y) = PixelOf(cam, left);
        return (Pipeline.Device.Stats.DrawCalls, image.GetPixel(x, y));
    }

    /// <summary>
    /// The limit is inclusive, as 300 still draws red and 299 does not. Pass names ignore case.
    /// With the fallback in use the draw count stays the same and only the colour turns blue.
    /// </summary>
    [Theory]
    // global maximum, the shader's own maximum, fallback, pass switched off → draws fewer than all, left pixel
    [InlineData(int.MaxValue, int.MaxValue, false, "", 0, "red")]
    [InlineData(300, int.MaxValue, false, "", 0, "red")]
    [InlineData(299, int.MaxValue, false, "", 1, "black")]
    [InlineData(int.MaxValue, 200, false, "", 1, "black")]
    [InlineData(299, int.MaxValue, true, "", 0, "blue")]
    [InlineData(int.MaxValue, int.MaxValue, false, "Forward", 1, "black")]
    [InlineData(int.MaxValue, int.MaxValue, false, "forward", 1, "black")]
    [InlineData(int.MaxValue, int.MaxValue, false, "Outline", 0, "red")]
    [InlineData(299, int.MaxValue, true, "Main", 1, "black")]
    public void Switched_off_passes_and_shaders_above_the_level_vanish_from_the_frame(int global, int own, bool fallback, string off, int fewer, string left)
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, 32);
        var shader = Shader.FromSource(RedLod300);
        if (fallback) shader.Fallback = Shader.FromSource(Blue);
        var material = new Material(shader);
        Shape(PrimitiveType.Cube, new Vector3(-1.2f, 0, 0), Vector3.One, material);
        Shape(PrimitiveType.Cube, new Vector3(1.2f, 0, 0), Vector3.One, Unlit(Color.Green));
        // The baseline is taken before any limit or switch is set. Expecting a difference from it
        // spares the test from knowing how many draws a full frame has.
        var (all, _) = Frame(cam, new Vector3(-1.2f, 0, 0));

        Shader.GlobalMaximumLOD = global;
        shader.MaximumLOD = own;
        // An empty name stands for the rows in which no pass is switched off.
        if (off.Length > 0) material.SetShaderPassEnabled(off, false);
        var (draws, pixel) = Frame(cam, new Vector3(-1.2f, 0, 0));

        Assert.Equal(all - fewer, draws);
        Rgba32 expected = left switch { "red" => Rgb(255, 0, 0), "blue" => Rgb(0, 0, 255), _ => Rgb(0, 0, 0) };
        // Alpha is left out, as only the visible colour matters here.
        Assert.Equal((expected.R, expected.G, expected.B), (pixel.R, pixel.G, pixel.B));
    }

    [Fact]
    public void A_pass_switched_back_on_draws_again_and_a_copy_keeps_the_switch()
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, 32);
        var material = Unlit(Color.Red);
        var cube = Shape(PrimitiveType.Cube, new Vector3(-1.2f, 0, 0), Vector3.One, material);
        material.SetShaderPassEnabled("Forward", false);
        // Copied while the pass is off, so the copy starts with the switch off too; the query in
        // capitals also finds it.
        var copy = new Material(material);
        Assert.False(copy.GetShaderPassEnabled("FORWARD"));
        Assert.Equal(0, Frame(cam, new Vector3(-1.2f, 0, 0)).Left.R);
        material.SetShaderPassEnabled("Forward", true);
        Assert.Equal(255, Frame(cam, new Vector3(-1.2f, 0, 0)).Left.R);
        // The original was switched back on after the copy was made. The cube going dark again
        // shows that the copy holds its own switch.
        cube.SharedMaterial = copy;
        Assert.Equal(0, Frame(cam, new Vector3(-1.2f, 0, 0)).Left.R);
    }
}
