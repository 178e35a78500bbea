/*
 * Writes the cutscene demo's bundles to a temporary folder and loads them through the
 * EditorTestLoadAssetbundle component. The same folder serves as persistent and streaming path.
 * The test then checks the dependency, the asset names and the objects placed in the scene.
 */
using Client.Tools;
using Engine;
using Engine.Assets;
using Engine.Hosting;

namespace Game.Tests;

/// <summary>The cutscene demo's bundle set, loaded by the bundle test component as the demo's button does.</summary>
public sealed class CutsceneDemoTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "cutscene-demo-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;

    public CutsceneDemoTests()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _persistent, StreamingAssetsPath = _persistent });
    }

    public void Dispose()
    {
        // Bundles are unloaded with their assets before the host goes and before the folder is
        // deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_persistent, recursive: true);
    }

    [Fact]
    public void The_demo_bundles_load_with_the_dependency_their_manifest_records()
    {
        var loader = new SceneObject("test").AddComponent<EditorTestLoadAssetbundle>();
        loader.AddEditorPathList();
        Directory.CreateDirectory(loader.manifestRootPath);
        loader.abPathList.Add(CutsceneDemo.WriteBundles(loader.manifestRootPath));
        loader.isLoadDependecs = true;

        loader.LoadAssetBudnle();

        Assert.Equal([loader.manifestRootPath + "demo/textures"], loader.allDependes);
        Assert.Equal(["crate", "note"], loader.allAssetsNames);
        Assert.NotNull(loader.Transform.Find("scene/crate(Clone)/lid"));
        // The component leaves no bundle loaded, yet the crate it placed is still in the scene.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
