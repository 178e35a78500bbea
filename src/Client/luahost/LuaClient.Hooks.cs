using Engine;
using Engine.Lua;

namespace Client.LuaHost;

// The script hooks: global functions of "Main.lua" the host calls later. The hand-over fetches all of them,
// in the order of ScriptHook, and the teardown releases all of them; both walk the one array, so a hook
// added to the enumeration is fetched and released with the others. Until the fetch every slot is empty and
// a call through it does nothing.
public partial class LuaClient
{
    /// <summary>The hooks, named as their global functions, in fetch order.</summary>
    enum ScriptHook
    {
        OnLevelWasLoaded,
        Lua_DispatchEvent,
        OnApplicationPause,
        OnApplicationFocus,
        Lua_ShowError,
        Lua_BehaviourStart,
        Lua_BehaviourOnEnable,
        Lua_BehaviourOnDisable,
        Lua_BehaviourOnDestory,
        Lua_RecordRes,
        OnLowMemory,
    }

    static readonly string[] s_hookNames = Enum.GetNames<ScriptHook>();

    readonly LuaFunction?[] _hooks = new LuaFunction?[s_hookNames.Length];

    LuaFunction? HookOf(ScriptHook hook) => _hooks[(int)hook];

    /// <summary>Looks every hook up by its global name; a hook fetched before is released first. A missing global leaves its slot empty.</summary>
    void FetchHooks()
    {
        for (int i = 0; i < _hooks.Length; i++)
        {
            _hooks[i]?.Release();
            _hooks[i] = luaState!.GetFunction(s_hookNames[i]);
            if (_hooks[i] is null) Log.Info("LuaClient: no global function " + s_hookNames[i]);
        }
    }

    void ReleaseHooks()
    {
        for (int i = 0; i < _hooks.Length; i++)
        {
            _hooks[i]?.Release();
            _hooks[i] = null;
        }
    }
}
