/*
 * Checks how ShaderFind resolves shader names from the engine's own shaders, an assigned bundle
 * and single additions. Source and Bundle build small bundles in memory, and a marker property
 * tells apart shaders that share a name. The registrations are static, so they are reset before
 * and after each test.
 */
using System.Text;
using Client.Shell;
using Engine.Assets;
using Engine.Graphics;

namespace Client.Tests.Shell;

public sealed class ShaderFindTests : IDisposable
{
    readonly ShellTestWorld _w = new();

    public ShaderFindTests() => ShaderFind.RestartGame();

    public void Dispose()
    {
        // Registrations are dropped before the world unloads the bundles they came from.
        ShaderFind.RestartGame();
        _w.Dispose();
    }

    /// <summary>
    /// The marker becomes part of the property name, so "First" yields _MarkerFirst, which
    /// HasProperty can look for.
    /// </summary>
    static byte[] Source(string name, string marker = "") => Encoding.UTF8.GetBytes($$"""
        shader {{name}}
        property _Marker{{marker}} float 1
        --- pass P
        --- vertex
        void main() {}
        --- fragment
        void main() {}
        """);

    static AssetBundle Bundle(string bundleName, params (string Asset, byte[] Source)[] shaders)
    {
        var w = new BundleWriter(bundleName);
        foreach (var (asset, source) in shaders) w.Add(asset, AssetKinds.Shader, source);
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Fact]
    public void BundleShadersAreFoundByTheirNameAfterTheEnginesOwn()
    {
        string builtin = Shader.BuiltinNames.First();
        // The second shader takes a built-in name, yet Find must still return the engine's own.
        ShaderFind.assets = Bundle("shaders", ("a", Source("UI/Circle")), ("b", Source(builtin, "Shadow")));

        Assert.Equal("UI/Circle", ShaderFind.Find("UI/Circle")!.Name);
        Assert.Same(Shader.Find(builtin), ShaderFind.Find(builtin));
        Assert.False(ShaderFind.Find(builtin)!.HasProperty("_MarkerShadow"));
        Assert.Null(ShaderFind.Find("UI/Missing"));
        Assert.Equal("shaders", ShaderFind.assets!.Name);
    }

    [Fact]
    public void ADuplicateShaderNameThrowsAndLeavesTheRestUnregistered()
    {
        // Shaders register in bundle order: "one" succeeds, "two" throws on the same name, and
        // "three" is never reached.
        var bundle = Bundle("dup", ("one", Source("UI/Grey", "First")), ("two", Source("UI/Grey", "Second")), ("three", Source("UI/After")));
        var e = Assert.Throws<ArgumentException>(() => ShaderFind.assets = bundle);
        Assert.Contains("UI/Grey", e.Message);
        Assert.True(ShaderFind.Find("UI/Grey")!.HasProperty("_MarkerFirst"));
        Assert.Null(ShaderFind.Find("UI/After"));
    }

    [Fact]
    public void HandingTheSameBundleOverTwiceFailsOnItsFirstShader()
    {
        var bundle = Bundle("twice", ("a", Source("UI/A")), ("b", Source("UI/B")));
        ShaderFind.assets = bundle;
        Assert.Throws<ArgumentException>(() => ShaderFind.assets = bundle);
        // Assigning null does not clear the bundle that is held.
        ShaderFind.assets = null;
        Assert.Same(bundle, ShaderFind.assets);

        // A restart forgets the names but keeps the bundle, so the same bundle can be assigned
        // again without a duplicate error.
        ShaderFind.RestartGame();
        Assert.Null(ShaderFind.Find("UI/A"));
        Assert.Same(bundle, ShaderFind.assets);
        ShaderFind.assets = bundle;
        Assert.NotNull(ShaderFind.Find("UI/B"));
    }

    [Fact]
    public void AddShaderKeepsTheFirstRegistration()
    {
        var first = Shader.FromSource(Encoding.UTF8.GetString(Source("UI/Added", "First")));
        var second = Shader.FromSource(Encoding.UTF8.GetString(Source("UI/Added", "Second")));
        ShaderFind.AddShader(first);
        ShaderFind.AddShader(second);
        Assert.Same(first, ShaderFind.Find("UI/Added"));
    }
}
