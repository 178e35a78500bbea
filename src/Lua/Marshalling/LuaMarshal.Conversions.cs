/*
 * Moves values between managed code and the Lua stack without raising script errors for a wrong
 * kind. Push and To choose by the static type T, which avoids boxing for common numbers, and fall
 * back to PushAny and ToAny, which choose by the run-time type. Objects go through the LuaState
 * found from ctx, while functions and plain tables become registry references through
 * NewReference. A read that finds another kind gives default or null, where the Check methods
 * throw.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Pushing values, and reading them without errors.
public static unsafe partial class LuaMarshal
{
    // ---- Pushing ----

    public static void PushNil(IntPtr L) => lua_pushnil(L);

    /// <summary>Pushes a copy of the value at a slot.</summary>
    public static void PushCopy(IntPtr L, int index) => lua_pushvalue(L, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is three bytes for each char plus one extra char: 340 chars give 1023 and
        // use the stack, 341 give 1026 and rent.
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 1024)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        int count = Encoding.UTF8.GetBytes(value, rented);
        // Lua copies the bytes, so the buffer can go back to the pool right after; the count is
        // passed because a rented array may be longer than the text.
        fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)count);
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>A byte array as a Lua string (how arrays cross as arguments and results).</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value) lua_pushlstring(L, p, (nuint)value.Length);
    }

    /// <summary>
    /// Null and empty stay distinct: null becomes nil, an empty array a string of length 0.
    /// </summary>
    public static void PushBytes(IntPtr L, byte[]? value)
    {
        if (value is null) lua_pushnil(L);
        else PushBytes(L, value.AsSpan());
    }

    /// <summary>A bound object as its userdata (the same userdata while scripts hold it); nil for null and destroyed engine objects.</summary>
    public static void PushObject(IntPtr L, IntPtr ctx, object? value) => LuaState.FromContext(ctx).PushObject(L, value);

    /// <summary>
    /// A reference that is no longer live, or whose state has no main thread, is pushed as nil
    /// instead of being used.
    /// </summary>
    public static void PushReference(IntPtr L, LuaReference? reference)
    {
        if (reference is { IsLive: true } && reference.State is { } s && s.MainThread != IntPtr.Zero) reference.PushTo(L);
        else lua_pushnil(L);
    }

    // ---- Conversions without errors ----

    /// <summary>The text of a string or number slot, null otherwise.</summary>
    public static string? ToStringAt(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER) return null;
        nuint length;
        // For a number, lua_tolstring converts the stack slot itself, so the slot holds a string
        // afterwards.
        byte* p = type == LUA_TSTRING ? lua_tolstring_string(L, index, &length) : lua_tolstring(L, index, &length);
        return Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>Pushes any managed value the way its static type would push.</summary>
    public static void Push<T>(IntPtr L, IntPtr ctx, T value)
    {
        // True means the value is already on the stack; going on would push a second one.
        if (TryPushValue(L, ctx, value)) return;
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T).IsEnum) lua_pushnumber(L, EnumToDouble(value));
        else PushAny(L, ctx, value);
    }

    /// <summary>
    /// Reads the enumeration's bits as an integer of the same size, so nothing is boxed; the
    /// integer then widens to double.
    /// </summary>
    static double EnumToDouble<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>Pushes a value whose type is only known at run time.</summary>
    public static void PushAny(IntPtr L, IntPtr ctx, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case short sh: lua_pushnumber(L, sh); break;
            case byte by: lua_pushnumber(L, by); break;
            // Must come before the ValueType case, since a boxed enumeration is a ValueType too;
            // it does not match the integer cases above.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaReference r: PushReference(L, r); break;
            // When TryPushBoxedValue declines, the value falls through to the later cases and ends
            // in PushObject.
            case ValueType when TryPushBoxedValue(L, ctx, value): break;
            case Type t: PushType(L, ctx, t); break;
            default: PushObject(L, ctx, value); break;
        }
    }

    /// <summary>Reads a slot as T; a value of another type reads as default.</summary>
    public static T? To<T>(IntPtr L, IntPtr ctx, int index)
    {
        // lua_tonumber gives 0 for what it cannot convert, and a numeric string converts: "12"
        // reads as 12.
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(L, index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(L, index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(L, index); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(L, index); return Unsafe.As<long, T>(ref v); }
        // Lua truth applies: only nil and false read as false, so the number 0 reads as true.
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, index) != 0; return Unsafe.As<bool, T>(ref v); }
        if (TryReadValue(L, ctx, index, out T read)) return read;
        if (typeof(T) == typeof(string)) return (T?)(object?)ToStringAt(L, index);
        if (typeof(T) == typeof(byte[]))
        {
            // StringBytes points into Lua's memory, so the bytes are copied to outlive the stack
            // slot.
            if (lua_type(L, index) == LUA_TSTRING) return (T)(object)StringBytes(L, index).ToArray();
            return ToAny(L, ctx, index) is T bytes ? bytes : default;
        }
        // Each read takes a new registry reference, so reading one function twice gives two
        // LuaFunction objects.
        if (typeof(T) == typeof(LuaFunction))
            return lua_type(L, index) == LUA_TFUNCTION ? (T)(object)NewReference(L, ctx, index, isTable: false) : default;
        if (typeof(T) == typeof(LuaTable))
            return lua_type(L, index) == LUA_TTABLE ? (T)(object)NewReference(L, ctx, index, isTable: true) : default;
        if (typeof(T).IsEnum)
        {
            // Names are not looked up here as CheckEnum does: a string that is not numeric reads
            // as 0.
            long v = (long)lua_tonumber(L, index);
            return (T)Enum.ToObject(typeof(T), v);
        }
        // The type test also turns null from ToAny, as for nil or a destroyed object, into
        // default.
        return ToAny(L, ctx, index) is T t ? t : default;
    }

    /// <summary>Reads any slot as a managed value: numbers as double, class tables as their types, other tables as table references, objects as themselves.</summary>
    public static object? ToAny(IntPtr L, IntPtr ctx, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, index);
            case LUA_TSTRING: return ToStringAt(L, index);
            case LUA_TFUNCTION: return NewReference(L, ctx, index, isTable: false);
            case LUA_TTABLE:
                // The order matters: a reference can be made for any table, so it comes last,
                // after the value types and the class tables, and a registry slot is taken only
                // when both fail.
                return ToBoxedValue(L, ctx, index) ?? (object?)LuaState.FromContext(ctx).TypeOfClassTable(L, index) ?? NewReference(L, ctx, index, isTable: true);
            case LUA_TUSERDATA:
                int slot = lualink_toindex(L, (NativeContext*)ctx, index);
                // A negative slot means the userdata stands for no live object of this machine, so
                // there is nothing to look up.
                if (slot < 0) return null;
                object? o = LuaState.FromContext(ctx).Objects.Get(slot);
                return o is EngineObject { IsDestroyed: true } ? null : o;
            default: return null;
        }
    }
}
