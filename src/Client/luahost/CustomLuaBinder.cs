using System.Text;
using Engine;
using Engine.Lua;

[assembly: ScriptExport(typeof(Profiler), "KestraEngine")]
[assembly: ScriptExport(typeof(Encoding), "System.Text")]

namespace Client.LuaHost;

/// <summary>
/// The hand-written bindings every machine gets after the generated ones: the script library "LuaUtils".
/// The engine's profiler (KestraEngine.Profiler) and the text encodings (System.Text.Encoding) are
/// exported above and come with the generated bindings.
/// </summary>
public static class CustomLuaBinder
{
    public static void Bind(LuaState state) => LuaUtilsWrap.Register(state);
}
