using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// A layer mask is a table with the integer field "value", and a plain number stands for one. The mask
/// crosses as an integer, never as a float (which would round masks with high layers set).
/// </summary>
public readonly unsafe struct LayerMaskCodec : IValueCodec<LayerMaskCodec, LayerMask>
{
    public static ValueKind Kind => ValueKind.LayerMask;

    public static void Push(IntPtr L, IntPtr ctx, in LayerMask m) => lualink_pushlayermask(L, (NativeContext*)ctx, m.Value);

    public static bool TryRead(IntPtr L, IntPtr ctx, int index, out LayerMask m)
    {
        bool readable = lua_type(L, index) is LUA_TTABLE or LUA_TNUMBER;
        m = readable ? new LayerMask(lualink_tolayermask(L, (NativeContext*)ctx, index)) : default;
        return readable;
    }

    public static bool Is(IntPtr L, IntPtr ctx, int index) =>
        lua_type(L, index) == LUA_TNUMBER || lualink_isvalue(L, (NativeContext*)ctx, index, (int)Kind) != 0;
}
