/*
 * Checks the life of the static bridge that passes scene streaming requests to Lua functions:
 * requests made before its creation or after its disposal do nothing, and creating it twice keeps
 * the first instance. The script counts its load calls, so the count shows which requests reached
 * it.
 */
using Engine.Hosting;
using Engine.Lua;

namespace Client.Tests.Streaming;

public class SceneSplitterLoaderLuaTests
{
    [Fact]
    public void The_streaming_bridge_is_created_once_and_relays_requests_only_while_it_exists()
    {
        using var host = new HeadlessHost();
        using var state = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        state.DoString("loads = 0 function load(r) loads = loads + 1 end function find(path) return nil end");
        var record = new SceneSplit.QuadObjData();
        SceneSplitterLoaderLua.StartLoadSync(record);
        Assert.Null(SceneSplitterLoaderLua.GetLoadedPrefab("a/b"));

        SceneSplitterLoaderLua.CreateInstance();
        var bridge = SceneSplitterLoaderLua.Instance!;
        SceneSplitterLoaderLua.CreateInstance();
        Assert.Same(bridge, SceneSplitterLoaderLua.Instance);
        Assert.True(SceneSplitterLoaderLua.runInLua);
        Assert.Equal(SceneSplitterLoaderLua.ObjectName, bridge.SceneObject.Name);
        bridge.LuaStartLoadSyncObjData = state.GetFunction("load");
        bridge.LuaGetLoadedPrefab = state.GetFunction("find");
        SceneSplitterLoaderLua.StartLoadSync(record);
        // The test assigns no Lua function for unloading, so this request has to pass without one.
        SceneSplitterLoaderLua.UnLoadObjData(record);
        Assert.Null(SceneSplitterLoaderLua.GetLoadedPrefab("a/b"));
        Assert.Equal(1, state.GetGlobal<int>("loads"));

        // Kept in a local because the static instance is null after disposal, while the function's
        // liveness still has to be read.
        LuaFunction load = bridge.LuaStartLoadSyncObjData!;
        SceneSplitterLoaderLua.DisposeInLuaclient();
        Assert.Null(SceneSplitterLoaderLua.Instance);
        Assert.False(load.IsLive);
        Assert.True(bridge.IsDestroyed);
        Assert.False(bridge.SceneObject.IsDestroyed);
        SceneSplitterLoaderLua.StartLoadSync(record);
        SceneSplitterLoaderLua.DisposeInLuaclient();
        // Of the three load requests, just the one made while the bridge existed was counted.
        Assert.Equal(1, state.GetGlobal<int>("loads"));
    }
}
