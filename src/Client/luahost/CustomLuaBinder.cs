using Engine.Lua;

namespace Client.LuaHost;

/// <summary>The hand-written bindings every machine gets after the generated ones: the script library "LuaUtils".</summary>
public static class CustomLuaBinder
{
    public static void Bind(LuaState state) => LuaUtilsWrap.Register(state);
}
