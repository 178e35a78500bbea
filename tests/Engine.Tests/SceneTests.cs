/*
 * Exercises scene loading, unloading and creation through World.Scenes, on scenes registered in
 * the build list by the constructor. Each registered scene has a fill callback that makes one root
 * object, so finding that object by name tells whether the scene's content exists. Load and unload
 * events are written to a list whose order is compared. Direct loads finish within the call, while
 * the async forms finish during the next tick.
 */
namespace Engine.Tests;

public sealed class SceneTests : EngineTest
{
    readonly List<string> _events = new();

    public SceneTests()
    {
        World.Scenes.SceneLoaded += (scene, mode) => _events.Add($"loaded {scene.Name} #{scene.BuildIndex} {mode}");
        World.Scenes.SceneUnloaded += scene => _events.Add($"unloaded {scene.Name}");
        // The order of registration gives the build index: menu is 0 and town is 1, the numbers
        // used by LoadScene(1) and by the expected events.
        World.Scenes.AddToBuild("menu", scene => _ = new SceneObject("menu-root"));
        World.Scenes.AddToBuild("town", scene => _ = new SceneObject("town-root"));
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("keeper-child");
        child.Transform.SetParent(keeper.Transform);
        // The call is made on the child, but its parent must survive as well: persistence moves
        // the whole hierarchy, not the single object.
        EngineObject.DontDestroyOnLoad(child);
        var loose = new SceneObject("loose");

        var menu = World.Scenes.LoadScene("menu");
        // The object converts to false once it is destroyed, although the C# reference itself is
        // not null.
        Assert.False(loose);
        Assert.True(keeper);
        Assert.Same(World.Scenes.Persistent, child.Scene);
        Assert.Same(menu, World.Scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("menu-root"));

        World.Scenes.LoadScene(1, LoadSceneMode.Additive);
        Assert.Equal(2, World.Scenes.LoadedCount);
        Assert.Same(menu, World.Scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("menu-root"));
        Assert.NotNull(SceneObject.Find("town-root"));
        // A single load reports the unloading of the starting scene, Untitled, before the new
        // scene is reported as loaded. The additive load unloads nothing.
        Assert.Equal(["unloaded Untitled", "loaded menu #0 Single", "loaded town #1 Additive"], _events);
    }

    [Fact]
    public void AsyncOperationsCompleteAtTheEndOfTheFrame()
    {
        World.Scenes.LoadScene("menu");
        var load = World.Scenes.LoadSceneAsync("town", LoadSceneMode.Additive);
        bool completed = false;
        load.Completed += _ => completed = true;
        // Until the tick the operation is only pending: neither its flag nor the scene's content
        // may appear early. The unload below follows the same rule, so town-root can still be
        // found right after the request.
        Assert.False(load.IsDone);
        Assert.Null(SceneObject.Find("town-root"));
        Host.Tick();
        Assert.True(load.IsDone && completed);
        Assert.Equal(1, load.Scene!.BuildIndex);
        Assert.NotNull(SceneObject.Find("town-root"));

        var unload = World.Scenes.UnloadSceneAsync("town");
        Assert.NotNull(SceneObject.Find("town-root"));
        Host.Tick();
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("town-root"));
        Assert.Null(World.Scenes.GetSceneByName("town"));
        Assert.Equal("unloaded town", _events[^1]);
    }

    [Fact]
    public void CreatedScenesHoldNewObjectsWhenActive()
    {
        var extra = World.Scenes.CreateScene("extra");
        // A scene made at run time has no place in the build list and reports -1.
        Assert.Equal(-1, extra.BuildIndex);
        Assert.True(World.Scenes.SetActiveScene(extra));
        var o = new SceneObject("made-here");
        Assert.Same(extra, o.Scene);
        Assert.Throws<InvalidOperationException>(() => World.Scenes.CreateScene("extra"));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Scenes.LoadScene(7));
    }

    [Fact]
    public void AFailingSceneFillIsLoggedAndTheSceneStillLoads()
    {
        World.Scenes.AddToBuild("broken", scene =>
        {
            _ = new SceneObject("half-made");
            throw new InvalidOperationException("fill failed");
        });
        // The exception from the fill callback is caught and logged, so LoadScene still returns a
        // loaded scene. The tick afterwards checks that the world keeps running with a half-filled
        // scene.
        var scene = World.Scenes.LoadScene("broken");
        Assert.True(scene.IsLoaded);
        Assert.Contains(Errors, e => e.Contains("fill failed", StringComparison.Ordinal));
        Host.Tick();
    }
}
