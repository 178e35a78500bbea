using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// The runtime's own part of every machine: the root object class, the collection objects (arrays, lists
// and byte arrays, bound through their facades), the table "lualink", the require searcher of the chunk
// loader and the base script with the value types.
public sealed unsafe partial class LuaState
{
    public const string BaseScriptName = "lualink.lua";

    static readonly Lazy<byte[]> s_baseScript = new(() =>
    {
        using Stream stream = typeof(LuaState).Assembly.GetManifestResourceStream(BaseScriptName)
            ?? throw new InvalidOperationException($"LuaState: {BaseScriptName} is not embedded");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    void OpenRuntime()
    {
        LualinkLibrary.Register(this);
        DoBuffer(s_baseScript.Value, BaseScriptName);
        BeginHiddenClass(typeof(object), "System.Object").Dispose();
        LuaBindings.BindAll(this);
        ChunkSearcher.Install(this);
        for (var kind = ValueKind.Vector2; kind < ValueKind.Count; kind++)
        {
            PushPath(kind.ToString());
            lualink_setvaluemeta(_ctx, (int)kind, luaL_ref(_L, LUA_REGISTRYINDEX));
        }
        CacheFrameEntries();
    }
}
