/*
 * Checks how a shader's lod and fallback lines are parsed and how DrawnShader picks a shader under
 * the global and per-shader limits. The shaders are built from one source template with a varying
 * header, and the results are read from their properties without rendering a frame. The global
 * limit is static state shared with other tests, so Dispose puts it back after each case.
 */
using Engine.Graphics;
using TestSupport;

namespace Engine.Tests.Graphics;

/// <summary>Shader level of detail and fallbacks as read from shader files, and which shader a draw uses under the limits.</summary>
[Collection(Drawing.Name)]
public sealed class ShaderLodTests : IDisposable
{
    readonly LogCapture _log = new();

    public void Dispose()
    {
        Shader.GlobalMaximumLOD = int.MaxValue;
        _log.Dispose();
    }

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces of the shader
    /// code stay literal.
    /// </summary>
    static string Source(string name, string header) => $$"""
        shader {{name}}
        {{header}}
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        void main() { gl_Position = vec4(a_Position, 1.0); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(1.0); }
        """;

    /// <summary>
    /// A missing lod counts as 0 and "Off" as no fallback. Quotes around a name are dropped, and an
    /// unquoted name may contain spaces.
    /// </summary>
    [Theory]
    [InlineData("lod 300", 300, "")]
    [InlineData("", 0, "")]
    [InlineData("lod 200\nfallback \"Engine/Unlit\"", 200, "Engine/Unlit")]
    [InlineData("fallback Off", 0, "")]
    [InlineData("fallback Legacy Shaders/Diffuse", 0, "Legacy Shaders/Diffuse")]
    public void The_header_declares_the_level_and_the_fallback(string header, int lod, string fallback)
    {
        var s = Shader.FromSource(Source("Test/Lod", header));
        Assert.True(s.IsSupported, s.Error);
        Assert.Equal((lod, fallback), (s.LOD, s.FallbackName));
    }

    [Theory]
    [InlineData("lod -5", "bad lod '-5'")]
    [InlineData("lod high", "bad lod 'high'")]
    [InlineData("lod", "'lod' needs 1 value(s)")]
    public void A_bad_level_leaves_the_shader_unsupported(string header, string message)
    {
        var s = Shader.FromSource(Source("Test/Lod", header));
        Assert.False(s.IsSupported);
        Assert.Contains(message, s.Error);
    }

    [Fact]
    public void A_level_inside_a_pass_is_refused()
    {
        // Puts the lod line directly after the pass's tags, where it is no longer part of the
        // header.
        var s = Shader.FromSource(Source("Test/Lod", "").Replace("tags LightMode=Forward", "tags LightMode=Forward\nlod 100", StringComparison.Ordinal));
        Assert.Contains("belongs in the shader header", s.Error);
    }

    /// <summary>
    /// The limit is inclusive: 600 still draws the top shader, 599 moves on to the middle one. A
    /// shader's own maximum of 500 rules out its level 600 in the same way. Level 0 passes even a
    /// limit of -1, so the bottom shader can end the chain.
    /// </summary>
    [Theory]
    // global maximum, the shader's own maximum, the level of the top / middle shader (the bottom one has none) → which draws
    [InlineData(int.MaxValue, int.MaxValue, 600, 300, "top")]
    [InlineData(600, int.MaxValue, 600, 300, "top")]
    [InlineData(599, int.MaxValue, 600, 300, "middle")]
    [InlineData(int.MaxValue, 500, 600, 300, "middle")]
    [InlineData(299, int.MaxValue, 600, 300, "bottom")]
    [InlineData(-1, int.MaxValue, 600, 300, "bottom")]
    [InlineData(100, int.MaxValue, 0, 300, "top")]
    public void A_draw_uses_the_first_shader_down_the_chain_within_the_limits(int global, int own, int topLod, int middleLod, string drawn)
    {
        var bottom = Shader.FromSource(Source("bottom", ""));
        var middle = Shader.FromSource(Source("middle", $"lod {middleLod}"));
        var top = Shader.FromSource(Source("top", $"lod {topLod}"));
        top.Fallback = middle;
        middle.Fallback = bottom;
        top.MaximumLOD = own;
        Shader.GlobalMaximumLOD = global;
        Assert.Equal(drawn, top.DrawnShader?.Name);
    }

    [Fact]
    public void Without_a_fallback_within_the_limits_nothing_draws_and_a_loop_ends()
    {
        var a = Shader.FromSource(Source("a", "lod 400\nfallback Test/Nowhere"));
        Shader.GlobalMaximumLOD = 100;
        // A fallback name that matches no shader resolves to null and does not throw.
        Assert.Null(a.Fallback);
        Assert.Null(a.DrawnShader);
        var b = Shader.FromSource(Source("b", "lod 400"));
        // Both shaders have level 400 against a limit of 100, so the search goes round a, b, a
        // without a match and has to stop with null.
        a.Fallback = b;
        b.Fallback = a;
        Assert.Null(a.DrawnShader);
    }

    [Fact]
    public void A_fallback_by_name_is_the_engines_shader_of_that_name()
    {
        // Level 500 exceeds the limit of 200, so the search must resolve the fallback's name, and
        // it has to yield the very instance that Find returns.
        var s = Shader.FromSource(Source("Test/Lod", "lod 500\nfallback Engine/Unlit"));
        Shader.GlobalMaximumLOD = 200;
        Assert.Same(Shader.Find("Engine/Unlit"), s.DrawnShader);
        Assert.Equal(0, s.DrawnShader!.LOD);
    }
}
