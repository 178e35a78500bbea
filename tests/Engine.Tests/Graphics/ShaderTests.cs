/*
 * Checks how shader source text becomes passes, tags, render state, keywords and variant source,
 * and how lookups by name and by property id behave. The tests parse text with Shader.FromSource
 * or fetch a builtin with Shader.Find, then inspect the result without drawing. The variant tests
 * go from enabled keywords through Material.VariantMask to a bit mask, which the pass turns back
 * into keyword names and into GLSL. Global keywords are static state on Shader, so tests share
 * them and clean up in Dispose.
 */
using Engine.Graphics;
using TestSupport;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class ShaderTests : IDisposable
{
    /// <summary>
    /// Two passes that differ on purpose: Forward overrides blend, depth and cull state and adds a
    /// keyword, while ShadowCaster leaves most state alone. A value leaking from one pass to the
    /// other, or a shader-level line failing to reach both, therefore shows in the parse test.
    /// </summary>
    const string Source = """
        shader "Test/Keywords"
        queue Transparent+5
        tags RenderType=Transparent
        keywords FOG_LINEAR _TINT
        property _Color color 1 0.5 0.25 1
        property _Gloss float 0.75
        property _MainTex texture gray
        --- common
        uniform vec4 _Color;
        --- pass Forward
        tags LightMode=Forward
        keywords _EMISSION
        blend SrcAlpha OneMinusSrcAlpha
        zwrite off
        cull off
        ztest always
        --- vertex
        void main() { gl_Position = vec4(a_Position, 1.0); }
        --- fragment
        out vec4 o;
        void main() { o = _Color; }
        --- pass ShadowCaster
        tags LightMode=ShadowCaster
        colormask 0
        offset 1 2
        --- vertex
        void main() { gl_Position = vec4(0.0); }
        --- fragment
        void main() { }
        """;

    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        // A keyword left on would join the masks of materials in later tests and change their
        // expected variants.
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
    }

    [Fact]
    public void ParsesPassesTagsQueueStateAndProperties()
    {
        var s = Shader.FromSource(Source);
        Assert.True(s.IsSupported);
        Assert.Equal("Test/Keywords", s.Name);
        Assert.Equal(RenderQueue.Transparent + 5, s.RenderQueue);
        Assert.Equal("Transparent", s.GetTag("RenderType"));
        Assert.Equal(2, s.PassCount);
        // The pass is declared as ShadowCaster, so this match shows that pass names are compared
        // without regard to case. A name that isn't found gives -1 rather than an exception.
        Assert.Equal(1, s.FindPass("shadowcaster"));
        Assert.Equal(0, s.FindPassByTag("LightMode", "Forward"));
        Assert.Equal(-1, s.FindPass("Missing"));

        var fwd = s.GetPass(0);
        // Forward declares only LightMode itself; RenderType comes from the tags line above the
        // first pass.
        Assert.Equal("Transparent", fwd.GetTag("RenderType"));
        Assert.True(fwd.State.Blend);
        Assert.Equal(BlendFactor.SrcAlpha, fwd.State.SrcColor);
        Assert.Equal(BlendFactor.OneMinusSrcAlpha, fwd.State.DstAlpha);
        Assert.False(fwd.State.ZWrite);
        Assert.Equal(CullMode.Off, fwd.State.Cull);
        Assert.Equal(CompareFunction.Always, fwd.State.ZTest);
        // Order matters here: the two engine keywords, then the shader-level ones, then the pass's
        // own. _EMISSION is declared inside Forward, so the shadow pass's list below ends at
        // _TINT.
        Assert.Equal([ShaderPass.InstancingKeyword, ShaderPass.SkinningKeyword, "FOG_LINEAR", "_TINT", "_EMISSION"], fwd.Keywords);

        var shadow = s.GetPass(1);
        Assert.Equal(ColorWriteMask.None, shadow.State.ColorMask);
        // From "offset 1 2" the second number is the units.
        Assert.Equal(2f, shadow.State.OffsetUnits);
        // ShadowCaster has no zwrite line, so this is the default, untouched by Forward's "zwrite
        // off".
        Assert.True(shadow.State.ZWrite);
        Assert.Equal([ShaderPass.InstancingKeyword, ShaderPass.SkinningKeyword, "FOG_LINEAR", "_TINT"], shadow.Keywords);

        Assert.True(s.HasProperty("_Gloss"));
        Assert.False(s.HasProperty("_Nothing"));
    }

    [Theory]
    [InlineData("--- pass A\n--- vertex\nvoid main(){}\n", "no fragment section")]
    [InlineData("queue Sideways\n--- pass A\n--- vertex\nx\n--- fragment\ny\n", "bad queue")]
    [InlineData("--- pass A\nblend Src Dst\n--- vertex\nx\n--- fragment\ny\n", "bad blend factor")]
    [InlineData("--- vertex\nx\n", "must follow a pass")]
    [InlineData("shader X\n", "at least one pass")]
    [InlineData("--- pass A\nwobble on\n--- vertex\nx\n--- fragment\ny\n", "unknown directive")]
    public void UnreadableSourceGivesAnUnsupportedShaderAndOneLogLine(string source, string reason)
    {
        // A parse failure doesn't throw: the caller gets a shader object with no passes and the
        // reason in Error. The name passed in is the one logged, even for the row whose text says
        // "shader X".
        var s = Shader.FromSource("Broken", source);
        Assert.False(s.IsSupported);
        Assert.Equal(0, s.PassCount);
        Assert.Contains(reason, s.Error);
        // Assert.Single returns the sole element and fails on zero or several, so this checks both
        // the count and the text.
        Assert.StartsWith("Shader: 'Broken'", Assert.Single(_log.Errors));
    }

    // Keyword states: (global keywords on, material keywords on, instanced) -> variant keywords of the Forward pass.
    public static TheoryData<string[], string[], bool, string[]> Variants => new()
    {
        { [], [], false, [] },
        { ["_TINT"], [], false, ["_TINT"] },
        { [], ["_TINT"], false, ["_TINT"] },
        { ["_TINT"], ["_TINT"], false, ["_TINT"] },
        { ["FOG_LINEAR"], ["_EMISSION"], false, ["FOG_LINEAR", "_EMISSION"] },
        { ["FOG_LINEAR", "_TINT", "_EMISSION"], [], true, [ShaderPass.InstancingKeyword, "FOG_LINEAR", "_TINT", "_EMISSION"] },
        { ["NOT_DECLARED"], ["ALSO_NOT"], false, [] },
        { [ShaderPass.InstancingKeyword], [ShaderPass.InstancingKeyword], false, [] },
        { [ShaderPass.SkinningKeyword], [ShaderPass.SkinningKeyword], false, [] },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void VariantIsTheUnionOfGlobalAndMaterialKeywordsTheShaderDeclares(string[] global, string[] material, bool instanced, string[] expected)
    {
        var s = Shader.FromSource(Source);
        var m = new Material(s);
        foreach (var k in global) Shader.EnableKeyword(k);
        foreach (var k in material) m.EnableKeyword(k);
        // Pass 0 is Forward. With FOG_LINEAR on globally and _EMISSION on the material, the mask
        // decodes to both, in declaration order. Undeclared names add nothing, and the instancing
        // and skinning keywords can't be switched on by name: instancing comes only through the
        // bool argument.
        ulong mask = m.VariantMask(0, instanced);
        Assert.Equal(expected, s.GetPass(0).VariantKeywords(mask));
        string vs = s.GetPass(0).VariantSource(ShaderStage.Vertex, mask);
        foreach (var k in expected) Assert.Contains($"#define {k} 1\n", vs);
        // The space after the name keeps a keyword from matching a longer one that begins with it.
        foreach (var k in s.GetPass(0).Keywords.Except(expected)) Assert.DoesNotContain($"#define {k} ", vs);
        Assert.StartsWith("#version 430 core\n", vs);
    }

    [Fact]
    public void SwitchingAGlobalKeywordOffFallsBackToTheMaterialsOwn()
    {
        var s = Shader.FromSource(Source);
        var withTint = new Material(s);
        withTint.EnableKeyword("_TINT");
        var plain = new Material(s);
        Shader.EnableKeyword("_TINT");
        // withTint now has the keyword from both sides and plain only from the global one; a union
        // makes the masks equal.
        Assert.Equal(withTint.VariantMask(0), plain.VariantMask(0));
        Shader.DisableKeyword("_TINT");
        Assert.NotEqual(withTint.VariantMask(0), plain.VariantMask(0));
        Assert.Equal(["_TINT"], s.GetPass(0).VariantKeywords(withTint.VariantMask(0)));
        Assert.Empty(s.GetPass(0).VariantKeywords(plain.VariantMask(0)));
        withTint.DisableKeyword("_TINT");
        // With neither source left, the mask is zero, the variant without keywords.
        Assert.Equal(0UL, withTint.VariantMask(0));
    }

    [Fact]
    public void VariantSourceExpandsIncludesOnceAndKeepsStagesApart()
    {
        var unlit = Shader.Find("Engine/Unlit")!;
        var pass = unlit.GetPass(unlit.FindPass("Forward"));
        string fs = pass.VariantSource(ShaderStage.Fragment, 0);
        Assert.Contains("#define FRAGMENT 1", fs);
        Assert.DoesNotContain("#define VERTEX 1", fs);
        Assert.DoesNotContain("#include", fs);
        // Exactly one match proves two things: the included text was pasted in, and it wasn't
        // pasted twice, which would define the function again and break GLSL compilation.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(fs, "float FogFactor"));
    }

    [Fact]
    public void FindKnowsBuiltinShadersOnly()
    {
        Assert.NotNull(Shader.Find("Engine/Unlit"));
        // Repeated lookups hand out the same instance, so callers share one shader object.
        Assert.Same(Shader.Find("Engine/Unlit"), Shader.Find("Engine/Unlit"));
        Assert.Null(Shader.Find("Test/Keywords"));
        Assert.Null(Shader.Find(""));
        Assert.Contains("Engine/Lit", Shader.BuiltinNames);
        // The name is passed as the failure message, so a broken builtin is identified.
        foreach (var name in Shader.BuiltinNames) Assert.True(Shader.Find(name)!.IsSupported, name);
    }

    [Fact]
    public void PropertyIdsAreStableAndDistinct()
    {
        int a = Shader.PropertyToID("_SomeProperty");
        Assert.Equal(a, Shader.PropertyToID("_SomeProperty"));
        // Differs only in the case of one letter: property names are case-sensitive, unlike the
        // pass names in FindPass.
        Assert.NotEqual(a, Shader.PropertyToID("_someProperty"));
        Assert.Equal("_SomeProperty", Shader.IDToPropertyName(a));
    }
}
