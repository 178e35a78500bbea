using Engine;
using Engine.Lua;

namespace Client.LuaHost;

// Engine events and object reports relayed to the scripts' hooks; every call is a no-op until the
// hand-over has fetched the hooks.
public partial class LuaClient
{
    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        try { levelLoaded?.Call(scene.BuildIndex); }
        finally { luaState?.Delegates.Refresh(); }
    }

    protected override void OnApplicationPause(bool paused) => mapplicationPause?.Call(paused);

    protected override void OnApplicationFocus(bool focused) => mapplicationFocus?.Call(focused);

    void OnLowMemory() => mOnLowMemory?.Call();

    public void luaBehaviourStart(SceneObject obj, string name) => mLuaBehaviourStart?.Call(obj, name);

    public void luaBehaviourOnEnable(SceneObject obj) => mLuaBehaviourOnEnable?.Call(obj);

    public void luaBehaviourOnDisable(SceneObject obj) => mLuaBehaviourOnDisable?.Call(obj);

    public void luaBehaviourOnDestory(SceneObject obj) => mLuaBehaviourOnDestory?.Call(obj);

    public void RecordList(string name) => mRecordRes?.Call(1, name);

    public void RecordLoadAB(string name) => mRecordRes?.Call(2, name);

    public void dispatchEvent(object?[] args) => mdispatchEvent?.Call(args);

    public void showError(string text) => mShowError?.Call(text);

    /// <summary>Calls a global script function with no arguments; a missing one is the caller's failure.</summary>
    public void CallFunction(string name)
    {
        using LuaFunction function = luaState?.GetFunction(name) ?? throw new LuaException($"LuaClient: global function '{name}' not found");
        function.Call();
    }

    public void CallFunction<T>(string name, T arg)
    {
        using LuaFunction function = luaState?.GetFunction(name) ?? throw new LuaException($"LuaClient: global function '{name}' not found");
        function.Call(arg);
    }

    public void AttachProfiler()
    {
        if (profiler is not null || luaState is null) return;
        profiler = luaState.Require("KestraEngine.Profiler");
        using LuaFunction? start = profiler?.GetFunction("start");
        start?.Call(profiler);
    }

    public void DetachProfiler()
    {
        if (profiler is not { IsLive: true }) return;
        using (LuaFunction? stop = profiler.GetFunction("stop")) stop?.Call(profiler);
        profiler.Release();
        profiler = null;
        Profiler.Clear();
    }
}
