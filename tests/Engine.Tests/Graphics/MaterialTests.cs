/*
 * Checks how a material finds a property value and what a copied material shares with its source.
 * Values are looked up by id in the property block, then the material, then the globals, while the
 * material's own getters fall back to the defaults declared in the shader. MakeShader gives the
 * tests a fresh shader with known defaults, and the ids are resolved once and kept in static
 * fields. Shader globals outlive a test, so whoever sets them must remove them.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class MaterialTests
{
    static readonly int s_color = Shader.PropertyToID("_Color");
    static readonly int s_gloss = Shader.PropertyToID("_MatTestGloss");
    static readonly int s_only = Shader.PropertyToID("_MatTestGlobalOnly");

    static Shader MakeShader() => Shader.FromSource("""
        shader Test/Material
        property _Color color 1 0.5 0.25 1
        property _MatTestGloss float 0.75
        --- pass P
        --- vertex
        void main() {}
        --- fragment
        void main() {}
        """);

    [Fact]
    public void UnsetPropertiesReadTheShadersDefaults()
    {
        var m = new Material(MakeShader());
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.Color);
        Assert.Equal(0.75f, m.GetFloat(s_gloss));
        Assert.True(m.HasProperty("_MatTestGloss"));
        Assert.False(m.HasProperty("_Unknown"));
        // Setting a property the shader does not declare is accepted, and from then on HasProperty
        // reports it.
        m.SetFloat("_Unknown", 2);
        Assert.True(m.HasProperty("_Unknown"));
        Assert.Equal(2f, m.GetFloat("_Unknown"));
    }

    [Fact]
    public void DrawSeesBlockThenMaterialThenGlobal()
    {
        var m = new Material(MakeShader());
        var block = new MaterialPropertyBlock();
        Shader.SetGlobalFloat(s_gloss, 9);
        Shader.SetGlobalFloat(s_only, 4);
        try
        {
            Assert.True(PropertySheet.Resolve(s_gloss, block.Sheet, m.Sheet, out var v));
            // The material has just the shader's default of 0.75 here, yet the global 9 wins: a
            // default does not count as a value set on the material.
            Assert.Equal(9f, v.Vector.X);
            m.SetFloat(s_gloss, 2);
            PropertySheet.Resolve(s_gloss, block.Sheet, m.Sheet, out v);
            Assert.Equal(2f, v.Vector.X);
            block.SetFloat(s_gloss, 3);
            PropertySheet.Resolve(s_gloss, block.Sheet, m.Sheet, out v);
            Assert.Equal(3f, v.Vector.X);
            PropertySheet.Resolve(s_only, block.Sheet, m.Sheet, out v);
            Assert.Equal(4f, v.Vector.X);
            Assert.False(PropertySheet.Resolve(Shader.PropertyToID("_MatTestNowhere"), block.Sheet, m.Sheet, out _));
        }
        finally
        {
            // Runs even when an assertion fails, so the globals do not leak into other tests.
            Shader.Globals.Remove(s_gloss);
            Shader.Globals.Remove(s_only);
        }
    }

    [Fact]
    public void CopiesAreIndependent()
    {
        var a = new Material(MakeShader()) { RenderQueue = 2100 };
        a.SetColor(s_color, new Color(0, 1, 0));
        a.EnableKeyword("_K");
        a.SetMatrixArray(Shader.PropertyToID("_Bones"), [Matrix4x4.Identity, Matrix4x4.CreateScale(2)]);
        var b = new Material(a);
        b.SetColor(s_color, new Color(1, 0, 0));
        b.DisableKeyword("_K");
        Assert.Equal(new Color(0, 1, 0), a.Color);
        Assert.True(a.IsKeywordEnabled("_K"));
        Assert.False(b.IsKeywordEnabled("_K"));
        Assert.Equal(2100, b.RenderQueue);
        Assert.Equal(2, b.GetMatrixArray(Shader.PropertyToID("_Bones"))!.Length);
        // The new array has the same length as the old one, so if the copy shared storage with its
        // source and wrote in place, the source's first matrix would change and the next assertion
        // would fail.
        b.SetMatrixArray(Shader.PropertyToID("_Bones"), [Matrix4x4.CreateScale(5), Matrix4x4.CreateScale(5)]);
        Assert.Equal(Matrix4x4.Identity, a.GetMatrixArray(Shader.PropertyToID("_Bones"))![0]);
    }

    [Fact]
    public void RenderQueueFallsBackToTheShader()
    {
        var m = new Material(Shader.Find("Engine/Unlit")!);
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        m.RenderQueue = RenderQueue.Transparent;
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        // -1 removes the material's own queue, and the shader's value shows through again.
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
    }
}
