/*
 * Draws textures into small targets through Blitter and compares the pixels read back with values
 * worked out by hand. SampleAt is the main probe: it draws one fixed uv of a texture into a 1x1
 * float target and returns that pixel, so filtering, wrapping, sRGB decoding and mip levels can be
 * observed as a single colour. The sampling material and its target are shared by the calls within
 * a test, so each draw must set all the inputs it depends on.
 */
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>
/// Textures made from CPU data, sampler settings and render-texture options, drawn with <see cref="Blitter"/>
/// into small float targets and read back exactly.
/// </summary>
[Collection(Drawing.Name)]
public sealed class OffscreenTextureTests : GpuTest
{
    // Samples _Source at _Uv (one fixed coordinate for the whole target) or, with _LOD, its mip level _Lod.
    const string SampleShader = """
        shader Test/SampleAt
        keywords _LOD
        property _Source texture black
        property _Uv vector 0 0 0 0
        property _Lod float 0
        --- common
        uniform sampler2D _Source;
        uniform vec4 _Uv;
        uniform float _Lod;
        --- pass Sample
        zwrite off
        ztest always
        cull off
        --- vertex
        void main()
        {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        --- fragment
        out vec4 o;
        void main()
        {
        #ifdef _LOD
            o = textureLod(_Source, _Uv.xy, _Lod);
        #else
            o = texture(_Source, _Uv.xy);
        #endif
        }
        """;

    // Pass 0 writes red; pass 1 adds green on top.
    const string TwoPassShader = """
        shader Test/TwoPass
        --- pass Red
        zwrite off
        ztest always
        cull off
        --- vertex
        void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(1.0, 0.0, 0.0, 1.0); }
        --- pass AddGreen
        zwrite off
        ztest always
        cull off
        blend One One
        --- vertex
        void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(0.0, 1.0, 0.0, 0.0); }
        """;

    /// <summary>
    /// Reused by every SampleAt call, so values and keywords from an earlier call stay on it until
    /// they are overwritten.
    /// </summary>
    readonly Material _sample = new(Shader.FromSource(SampleShader));
    /// <summary>
    /// A 32-bit float format keeps negative values and values above 1, and does not round what the
    /// shader wrote.
    /// </summary>
    readonly RenderTexture _out = new(new RenderTextureDescriptor(1, 1, RenderTextureFormat.RGBA32F, 0), "sample out");

    /// <summary>
    /// xUnit creates a new instance per test, so each test starts after one rendered frame.
    /// </summary>
    public OffscreenTextureTests() => Host.RunFrames(1);

    /// <summary>
    /// The target is released before the base class tears down what it was created with.
    /// </summary>
    public override void Dispose()
    {
        _out.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The texture goes in through _Source rather than as the blit source, which is why Blit
    /// receives null. Without a lod the keyword is switched off explicitly, because the material
    /// may still have it on from an earlier call. Single also checks that the target holds exactly
    /// one pixel.
    /// </summary>
    Color SampleAt(Texture source, float u, float v, float? lod = null)
    {
        _sample.SetTexture("_Source", source);
        _sample.SetVector("_Uv", new System.Numerics.Vector4(u, v, 0, 0));
        _sample.SetKeyword("_LOD", lod.HasValue);
        _sample.SetFloat("_Lod", lod ?? 0f);
        Blitter.Blit(null, _out, _sample, 0);
        return Assert.Single(_out.ReadPixels());
    }

    static Texture2D Lookup(FilterMode filter, TextureWrapMode wrap)
    {
        // Values outside 0..1 and negative ones, which only a float texture keeps.
        var t = new Texture2D(4, 1, TextureFormat.RGBAFloat, false, "lookup") { FilterMode = filter, WrapMode = wrap };
        // These values are exact binary fractions, so results can be compared for equality. The
        // four reds differ, which identifies the sampled texel.
        t.SetPixels([new Color(0.125f, 16.5f, -3f, 1f), new Color(2f, 0f, 0.75f, 0f), new Color(-1f, 1f, 1f, 1f), new Color(8f, -8f, 0f, 1f)]);
        t.Apply();
        return t;
    }

    [Fact]
    public void FloatLookupMadeFromCpuDataIsReadBackExactlyAtTexelCentres()
    {
        var t = Lookup(FilterMode.Point, TextureWrapMode.Clamp);
        var expected = t.GetPixels();
        // The centres are 0.125, 0.375, 0.625 and 0.875. There, point sampling is well away from a
        // texel border and cannot slip to a neighbour.
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], SampleAt(t, (i + 0.5f) / 4f, 0.5f));
    }

    // Between texels 0 and 1 (u = 0.25) and across the edge (u = 1.125: texel 0 when repeating, 3 when clamped).
    [Theory]
    [InlineData(FilterMode.Point, TextureWrapMode.Clamp, 0.26f, 2f)]
    [InlineData(FilterMode.Bilinear, TextureWrapMode.Clamp, 0.25f, 1.0625f)]
    [InlineData(FilterMode.Point, TextureWrapMode.Repeat, 1.125f, 0.125f)]
    [InlineData(FilterMode.Point, TextureWrapMode.Clamp, 1.125f, 8f)]
    public void FilterAndAddressingDecideWhatIsSampled(FilterMode filter, TextureWrapMode wrap, float u, float red)
    {
        // For point sampling, 0.26 × 4 = 1.04 falls in texel 1, red 2. Bilinear at the border
        // averages texels 0 and 1: (0.125 + 2) / 2 = 1.0625. Repeating turns 1.125 into 0.125, red
        // 0.125, while clamping stays on the last texel, red 8.
        Assert.Equal(red, SampleAt(Lookup(filter, wrap), u, 0.5f).R, 3);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.7353569f)]
    public void SrgbTargetStoresEncodedColourAndSamplesBackLinear(bool srgb, float stored)
    {
        var half = new Texture2D(1, 1, TextureFormat.RGBAFloat) { FilterMode = FilterMode.Point };
        half.SetPixel(0, 0, new Color(0.5f, 0.5f, 0.5f, 1f));
        half.Apply();
        using var target = new RenderTexture(new RenderTextureDescriptor(1, 1, RenderTextureFormat.RGBA8, 0, Srgb: srgb), "srgb choice");
        Blitter.Blit(half, target, null);
        Assert.Equal(srgb, target.IsSrgb);
        // Linear 0.5 encodes to about 0.735 in sRGB and stays 0.5 otherwise. The tolerance of one
        // and a half byte steps allows for rounding to 8 bits.
        Assert.Equal(stored, target.ReadPixelsRgba8()[0] / 255f, 1.5f / 255f);
        // Both cases must sample as 0.5, since an sRGB texture is decoded when it is read.
        // Skipping the decoding would return about 0.735.
        Assert.Equal(0.5f, SampleAt(target, 0.5f, 0.5f).R, 1.5f / 255f);
    }

    [Fact]
    public void FloatTargetIgnoresTheSrgbChoice()
    {
        using var target = new RenderTexture(new RenderTextureDescriptor(1, 1, RenderTextureFormat.RGBA16F, 0, Srgb: true), "float srgb");
        // The descriptor asks for sRGB, but the target must report what it really does, and the
        // values read back below must be unencoded.
        Assert.False(target.IsSrgb);
        var t = Lookup(FilterMode.Point, TextureWrapMode.Clamp);
        _sample.SetTexture("_Source", t);
        _sample.SetVector("_Uv", new System.Numerics.Vector4(0.125f, 0.5f, 0, 0));
        _sample.SetKeyword("_LOD", false);
        Blitter.Blit(null, target, _sample, 0);
        Assert.Equal(new Color(0.125f, 16.5f, -3f, 1f), Assert.Single(target.ReadPixels()));
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void MipChainOfADrawnTargetIsBuiltBeforeItIsSampled(bool automatic, float smallestMip)
    {
        // Alternating black and white texels: the 1x1 level averages to grey once the chain is built.
        var checker = new Texture2D(8, 8, TextureFormat.RGBAFloat) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Black);
        checker.Apply();
        using var target = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.RGBA16F, 0, UseMipMap: true), "mipped")
        {
            AutoGenerateMips = automatic,
            FilterMode = FilterMode.Bilinear,
            AnisoLevel = 2,
        };
        // 8, 4, 2 and 1 texels make four levels, so the lod of 3 used below is the 1x1 level.
        Assert.Equal(4, target.MipMapCount);
        Blitter.Blit(checker, target, null);
        // With automatic mips the chain must be up to date by the time of this sample: half the
        // texels are white, hence 0.5. Without them level 3 has not been built and reads 0.
        Assert.Equal(smallestMip, SampleAt(target, 0.5f, 0.5f, 3f).R, 3);
        // Also runs in the automatic case, where building the chain again must not change the
        // result.
        target.GenerateMips();
        Assert.Equal(0.5f, SampleAt(target, 0.5f, 0.5f, 3f).R, 3);
    }

    [Fact]
    public void BlitDrawsEveryPassOrTheOneAskedFor()
    {
        var twoPass = new Material(Shader.FromSource(TwoPassShader));
        using var target = new RenderTexture(new RenderTextureDescriptor(2, 2, RenderTextureFormat.RGBA16F, 0), "passes");
        // With no pass index both passes run in order: (1, 0, 0, 1) plus (0, 1, 0, 0) gives (1, 1,
        // 0, 1).
        Blitter.Blit(null, target, twoPass);
        Assert.All(target.ReadPixels(), c => Assert.Equal(new Color(1, 1, 0, 1), c));
        // Pass 0 does not blend, so it replaces the yellow left by the previous draw. Any green
        // remaining would mean the second pass ran too.
        Blitter.Blit(null, target, twoPass, 0);
        Assert.All(target.ReadPixels(), c => Assert.Equal(new Color(1, 0, 0, 1), c));
    }

    [Fact]
    public void BlitIntoNoTargetDoesNothing()
    {
        // A null target is a valid argument here: the call returns without logging an error.
        Blitter.Blit(null, null, new Material(Shader.FromSource(TwoPassShader)));
        Assert.Empty(Errors);
    }
}
