/*
 * Carries calls into Lua by two routes. Fixed events and reports go through the hook array, where
 * an empty slot skips the call; CallFunction looks a global up by name on each call and throws
 * when it or the machine is missing. The profiler module's table stays in a field from attach to
 * detach, and the host's teardown detaches it while luaState is still set.
 */
using Engine;
using Engine.Lua;

namespace Client.LuaHost;

// Engine events and object reports relayed to the scripts' hooks; every call is a no-op until the
// hand-over has fetched the hooks.
public partial class LuaClient
{
    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // The refresh runs even when the hook throws or its slot is empty; luaState is checked
        // again because the script may have torn the host down.
        try { HookOf(ScriptHook.OnLevelWasLoaded)?.Call(scene.BuildIndex); }
        finally { luaState?.Delegates.Refresh(); }
    }

    protected override void OnApplicationPause(bool paused) => HookOf(ScriptHook.OnApplicationPause)?.Call(paused);

    protected override void OnApplicationFocus(bool focused) => HookOf(ScriptHook.OnApplicationFocus)?.Call(focused);

    void OnLowMemory() => HookOf(ScriptHook.OnLowMemory)?.Call();

    public void luaBehaviourStart(SceneObject obj, string name) => HookOf(ScriptHook.Lua_BehaviourStart)?.Call(obj, name);

    public void luaBehaviourOnEnable(SceneObject obj) => HookOf(ScriptHook.Lua_BehaviourOnEnable)?.Call(obj);

    public void luaBehaviourOnDisable(SceneObject obj) => HookOf(ScriptHook.Lua_BehaviourOnDisable)?.Call(obj);

    public void luaBehaviourOnDestory(SceneObject obj) => HookOf(ScriptHook.Lua_BehaviourOnDestory)?.Call(obj);

    /// <summary>
    /// Shares one hook with RecordLoadAB; the leading 1 or 2 tells the script which of them called.
    /// </summary>
    public void RecordList(string name) => HookOf(ScriptHook.Lua_RecordRes)?.Call(1, name);

    public void RecordLoadAB(string name) => HookOf(ScriptHook.Lua_RecordRes)?.Call(2, name);

    public void dispatchEvent(object?[] args) => HookOf(ScriptHook.Lua_DispatchEvent)?.Call(args);

    public void showError(string text) => HookOf(ScriptHook.Lua_ShowError)?.Call(text);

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
        // A kept table makes a second attach do nothing.
        if (profiler is not null || luaState is null) return;
        profiler = luaState.Require("KestraEngine.Profiler");
        using LuaFunction? start = profiler?.GetFunction("start");
        // The module table goes in as the first argument, as Lua's colon call would pass it.
        start?.Call(profiler);
    }

    public void DetachProfiler()
    {
        if (profiler is not { IsLive: true }) return;
        // Must come before the release, since stop is looked up on the table and receives it.
        using (LuaFunction? stop = profiler.GetFunction("stop")) stop?.Call(profiler);
        profiler.Release();
        profiler = null;
        Profiler.Clear();
    }
}
