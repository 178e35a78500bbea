/*
 * Tests a component that loads asset bundles from a list of paths, optionally with the
 * dependencies named in a manifest bundle. The constructor packs four bundles into the cache
 * folder, has the bundle tool write a manifest from a JSON dependency map, and puts the loader on
 * an object away from the origin. Tests fill the loader's public lists, call LoadAssetBudnle and
 * then read the same lists, the created child object and the set of bundles still loaded.
 */
using Client.Shell;
using Client.Tests.Shell;
using Client.Tools;
using Engine;
using Engine.Assets;

namespace Client.Tests.Tools;

/// <summary>Loading bundles the bundle tool made, with the dependencies its manifest bundle records.</summary>
public sealed class EditorTestLoadAssetbundleTests : IDisposable
{
    readonly ShellTestWorld _w = new();
    readonly string _cache;
    readonly EditorTestLoadAssetbundle _loader;

    public EditorTestLoadAssetbundleTests()
    {
        // Paths below are made by appending names straight to this one, so it has to end with a
        // slash.
        _cache = AssetLoaderManager.GetBasePath(AssetSource.Cache);
        Pack("ui", ("panel.template", """{ "objects": [ { "name": "panel", "children": [ { "name": "button" } ] } ] }"""), ("title.txt", "标题"));
        Pack("atlas", ("icons.txt", "icons"));
        Pack("fonts/cjk", ("glyphs.txt", "glyphs"));
        Pack("fonts/latin", ("glyphs.txt", "latin"));
        // A stray file that is no bundle: the manifest tool must report and skip it instead of
        // failing.
        File.WriteAllText(Path.Combine(_cache, "notes.txt"), "not a bundle");
        string deps = Path.Combine(_w.Root, "deps.json");
        // Both ui and atlas need fonts/cjk, so a correct result names that shared dependency only
        // once for ui.
        File.WriteAllText(deps, """{ "ui": ["atlas", "fonts/cjk"], "atlas": ["fonts/cjk"] }""");
        // Runs after all the packing because the manifest lists the bundles found in the folder at
        // that moment.
        string output = ShellTestWorld.Tool("manifest", _cache, "--dependencies", deps);
        Assert.Contains("skipped notes.txt", output);

        var holder = new SceneObject("tests");
        // Away from the origin, so a child left at the world origin can be told from one placed at
        // the loader.
        holder.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        _loader = holder.AddComponent<EditorTestLoadAssetbundle>();
    }

    public void Dispose()
    {
        // Also clears bundles a test left open, such as the manifest bundle in the first test,
        // before the world goes away.
        AssetBundle.UnloadAllAssetBundles(true);
        _w.Dispose();
    }

    /// <summary>
    /// The bundle name may contain a slash, so the target's folder is created first and the full
    /// name is passed to the tool.
    /// </summary>
    void Pack(string bundle, params (string Name, string Text)[] files)
    {
        string folder = Path.Combine(_w.Root, "src", bundle);
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name), text);
        string target = Path.Combine(_cache, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        ShellTestWorld.Tool("pack", folder, target, "--name", bundle);
    }

    [Fact]
    public void The_tool_records_the_folders_bundles_with_their_dependencies()
    {
        var bundle = AssetBundle.LoadFromFile(_cache + EditorTestLoadAssetbundle.ManifestBundleName)!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // fonts/latin is listed although nothing depends on it and it has no entry in the JSON
        // map.
        Assert.Equal(["atlas", "fonts/cjk", "fonts/latin", "ui"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas", "fonts/cjk"], manifest.GetAllDependencies("ui"));

        // A dependency on a bundle that isn't in the folder must stop the tool, or the manifest
        // would name something that can't be loaded.
        string wrong = Path.Combine(_w.Root, "wrong.json");
        File.WriteAllText(wrong, """{ "ui": ["missing"] }""");
        Assert.Contains("'missing', which is not a bundle", ShellTestWorld.Tool(1, "manifest", _cache, "--dependencies", wrong));
    }

    [Fact]
    public void Dependencies_come_from_the_manifest_and_the_first_bundles_templates_are_copied_under_a_new_child()
    {
        _loader.AddEditorPathList();
        Assert.Equal((_cache, _cache + "compatibilityassetbundlemanifest"), (_loader.manifestRootPath, _loader.manifest));
        // The slash is removed on purpose: the dependency paths expected below still have it, so
        // the loader must cope with a root given either way.
        _loader.manifestRootPath = _cache.TrimEnd('/');
        _loader.abPathList.Add(_cache + "ui");
        _loader.isLoadDependecs = true;

        _loader.LoadAssetBudnle();

        Assert.Equal([_cache + "atlas", _cache + "fonts/cjk"], _loader.allDependes);
        Assert.Equal(["panel", "title"], _loader.allAssetsNames);
        // Assets and names share one order, which is why index 1 is the title text further down.
        Assert.Equal(["panel", "title"], _loader.allAssets.Select(a => a.Name));
        // The child is named after the first bundle and takes the loader's position.
        var child = _loader.Transform.Find("ui")!;
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), child.Position);
        Assert.Equal("panel(Clone)", child.GetChild(0).SceneObject.Name);
        Assert.NotNull(child.Find("panel(Clone)/button"));
        // No bundle stays loaded, yet the title text is still readable on the next line, so
        // unloading must leave the loaded assets alive.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal("标题", ((TextAsset)_loader.allAssets[1]).Text);

        // A second run must end with the same counts, so results can't pile up from one run to the
        // next.
        _loader.LoadAssetBudnle();
        Assert.Equal(2, _loader.allDependes.Count);
        Assert.Equal(2, _loader.allAssets.Count);
    }

    [Fact]
    public void A_bundle_that_fails_to_load_is_skipped_and_every_loaded_one_is_still_unloaded()
    {
        // The missing bundle comes first, so it names the child object even though it fails, and
        // atlas must still load after it.
        _loader.abPathList.AddRange([_cache + "missing", _cache + "atlas"]);
        // A dependency entered by hand is loaded and unloaded too, but its glyphs asset does not
        // appear among the names.
        _loader.allDependes.Add(_cache + "fonts/latin");
        _loader.LoadAssetBudnle();

        Assert.Equal(["icons"], _loader.allAssetsNames);
        Assert.NotNull(_loader.Transform.Find("missing"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Contains(_w.Lines(LogType.Error), l => l.Contains("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_path_list_does_nothing()
    {
        // Everything except the path list is filled in, so the empty list alone has to stop the
        // run. The "kept" entries would vanish if the lists were cleared before that check.
        _loader.isLoadDependecs = true;
        _loader.manifest = _cache + EditorTestLoadAssetbundle.ManifestBundleName;
        _loader.allDependes.Add("kept");
        _loader.allAssetsNames.Add("kept");
        _loader.LoadAssetBudnle();
        Assert.Equal(["kept"], _loader.allDependes);
        Assert.Equal(["kept"], _loader.allAssetsNames);
        Assert.Equal(0, _loader.Transform.ChildCount);
        Assert.Equal("", _loader.manifestRootPath);
    }
}
