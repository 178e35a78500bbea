using System.Runtime.InteropServices;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>The metamethods every bound class shares.</summary>
internal static unsafe class ObjectMetamethods
{
    /// <summary>__eq: the objects' own equality (a destroyed engine object equals only another destroyed one).</summary>
    [UnmanagedCallersOnly]
    public static int Equal(IntPtr L, IntPtr ctx)
    {
        try
        {
            object? a = ObjectAt(L, ctx, 1), b = ObjectAt(L, ctx, 2);
            LuaMarshal.PushBoolean(L, a is null ? b is null : a.Equals(b));
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    /// <summary>__tostring: the object's text form; "null" for a destroyed engine object.</summary>
    [UnmanagedCallersOnly]
    public static int ToText(IntPtr L, IntPtr ctx)
    {
        try
        {
            int slot = lualink_toindex(L, (NativeContext*)ctx, 1);
            object? o = slot >= 0 ? LuaState.FromContext(ctx).Objects.Get(slot) : null;
            string text = slot == -1 ? LuaMarshal.TypeName(L, 1) + " (released)"
                : o is null or EngineObject { IsDestroyed: true } ? "null"
                : o.ToString() ?? "";
            LuaMarshal.PushString(L, text);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    static object? ObjectAt(IntPtr L, IntPtr ctx, int index)
    {
        int slot = lualink_toindex(L, (NativeContext*)ctx, index);
        return slot >= 0 ? LuaState.FromContext(ctx).Objects.Get(slot) : null;
    }
}
