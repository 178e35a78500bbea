/*
 * Install registers Search under a temporary name, and a line of Lua moves it into
 * package.loaders, where require calls it with the module name.
 */
using System.Runtime.InteropServices;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>The <c>require</c> searcher that asks the machine's chunk loader (after the preload searcher).</summary>
internal static unsafe class ChunkSearcher
{
    public static void Install(LuaState state)
    {
        state.Register("lualink.searcher", &Search);
        // Position 2 puts it right behind the preload searcher and moves the later ones back. The
        // loaders table keeps the function after its name is cleared.
        state.DoString("table.insert(package.loaders, 2, lualink.searcher) lualink.searcher = nil", "lualink.searcher");
    }

    [UnmanagedCallersOnly]
    static int Search(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaState state = LuaState.FromContext(ctx);
            string name = LuaMarshal.CheckString(L, 1, "require") ?? "";
            if (state.ChunkLoader?.Invoke(name) is not { } chunk)
            {
                // A searcher that returns a string tells require to go on to the next one; the
                // strings are joined into the final error.
                LuaMarshal.PushString(L, $"\n\tno chunk '{name}' in the script source");
                return 1;
            }
            LuaState.LoadOrThrow(L, chunk.Code, chunk.Name);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }
}
