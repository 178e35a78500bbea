/*
 * Checks how a bundle manifest answers dependency questions, survives being stored in a bundle,
 * and rejects malformed JSON. Sample supplies one graph with shared, self-referring and circular
 * dependencies. Loaded bundles are static state, so Dispose unloads them before the host goes
 * away.
 */
using System.Text;
using Engine.Assets;
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Assets;

[Collection(Bundles.Name)]
public sealed class AssetBundleManifestTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions());

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    static AssetBundleManifest Sample() => new([
        new("ui", ["atlas", "font", "ui"]),
        new("atlas", ["shaders", "font"]),
        new("font", ["shaders"]),
        new("shaders", []),
        new("loop", ["loop", "ui"]),
        new("a", ["b"]),
        new("b", ["a"]),
    ]);

    /// <summary>
    /// A bundle is listed when first reached, ahead of its own dependencies. From "ui" the walk
    /// takes "atlas", then its "shaders" and "font"; the later mentions are skipped, as is "ui"
    /// itself. The same rule ends the circle between "a" and "b".
    /// </summary>
    [Theory]
    [InlineData("ui", "atlas,shaders,font")]
    [InlineData("font", "shaders")]
    [InlineData("loop", "ui,atlas,shaders,font")]
    [InlineData("a", "b")]
    [InlineData("shaders", "")]
    [InlineData("unknown", "")]
    public void All_dependencies_are_collected_depth_first_once_without_the_bundle_itself(string name, string expected) =>
        Assert.Equal(expected, string.Join(',', Sample().GetAllDependencies(name)));

    [Fact]
    public void A_manifest_stored_in_a_bundle_loads_as_its_own_asset_kind()
    {
        var bytes = new BundleWriter("compatibilityassetbundlemanifest")
            .Add(AssetBundleManifest.AssetName, AssetKinds.BundleManifest, Sample().ToBytes())
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var loaded = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["ui", "atlas", "font", "shaders", "loop", "a", "b"], loaded.GetAllAssetBundles());
        // The sample lists "ui" among its own dependencies; that entry is dropped here as well.
        Assert.Equal(["atlas", "font"], loaded.GetDirectDependencies("ui"));
        Assert.Single(bundle.LoadAllAssets<AssetBundleManifest>());
    }

    /// <summary>
    /// Wrong types, missing names and duplicates must surface as FormatException too, not just text
    /// that fails to parse.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"bundles":[{"dependencies":[]}]}""")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":"b"}]}""")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[1]}]}""")]
    [InlineData("""{"bundles":[{"name":"a"},{"name":"a"}]}""")]
    public void A_malformed_manifest_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(json)));
}
