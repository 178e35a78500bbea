using System.Buffers;
using System.Numerics;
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
        fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)count);
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>A byte array as a Lua string (how arrays cross as arguments and results).</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value) lua_pushlstring(L, p, (nuint)value.Length);
    }

    public static void PushBytes(IntPtr L, byte[]? value)
    {
        if (value is null) lua_pushnil(L);
        else PushBytes(L, value.AsSpan());
    }

    /// <summary>A bound object as its userdata (the same userdata while scripts hold it); nil for null and destroyed engine objects.</summary>
    public static void PushObject(IntPtr L, IntPtr ctx, object? value) => LuaState.FromContext(ctx).PushObject(L, value);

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
        byte* p = type == LUA_TSTRING ? lua_tolstring_string(L, index, &length) : lua_tolstring(L, index, &length);
        return Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>Pushes any managed value the way its static type would push.</summary>
    public static void Push<T>(IntPtr L, IntPtr ctx, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(Vector2)) PushVector2(L, ctx, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(L, ctx, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushVector4(L, ctx, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushQuaternion(L, ctx, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) PushColor(L, ctx, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Rect)) PushRect(L, ctx, Unsafe.As<T, Rect>(ref value));
        else if (typeof(T) == typeof(Bounds)) PushBounds(L, ctx, Unsafe.As<T, Bounds>(ref value));
        else if (typeof(T) == typeof(Ray)) PushRay(L, ctx, Unsafe.As<T, Ray>(ref value));
        else if (typeof(T) == typeof(RaycastHit)) PushRaycastHit(L, ctx, Unsafe.As<T, RaycastHit>(ref value));
        else if (typeof(T) == typeof(LayerMask)) PushLayerMask(L, ctx, Unsafe.As<T, LayerMask>(ref value));
        else if (typeof(T).IsEnum) lua_pushnumber(L, EnumToDouble(value));
        else PushAny(L, ctx, value);
    }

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
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaReference r: PushReference(L, r); break;
            case Vector2 v2: PushVector2(L, ctx, v2); break;
            case Vector3 v3: PushVector3(L, ctx, v3); break;
            case Vector4 v4: PushVector4(L, ctx, v4); break;
            case Quaternion q: PushQuaternion(L, ctx, q); break;
            case Color c: PushColor(L, ctx, c); break;
            case Rect r: PushRect(L, ctx, r); break;
            case Bounds bo: PushBounds(L, ctx, bo); break;
            case Ray ray: PushRay(L, ctx, ray); break;
            case RaycastHit hit: PushRaycastHit(L, ctx, hit); break;
            case LayerMask m: PushLayerMask(L, ctx, m); break;
            case Type t: PushType(L, ctx, t); break;
            default: PushObject(L, ctx, value); break;
        }
    }

    /// <summary>Reads a slot as T; a value of another type reads as default.</summary>
    public static T? To<T>(IntPtr L, IntPtr ctx, int index)
    {
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(L, index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(L, index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(L, index); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(L, index); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, index) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = ToVector2(L, ctx, index); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = ToVector3(L, ctx, index); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = ToVector4(L, ctx, index); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = ToQuaternion(L, ctx, index); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = ToColor(L, ctx, index); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(Rect)) { var v = ToRect(L, ctx, index); return Unsafe.As<Rect, T>(ref v); }
        if (typeof(T) == typeof(Bounds)) { var v = ToBounds(L, ctx, index); return Unsafe.As<Bounds, T>(ref v); }
        if (typeof(T) == typeof(Ray)) { var v = ToRay(L, ctx, index); return Unsafe.As<Ray, T>(ref v); }
        if (typeof(T) == typeof(RaycastHit)) { var v = ToRaycastHit(L, ctx, index); return Unsafe.As<RaycastHit, T>(ref v); }
        if (typeof(T) == typeof(LayerMask)) { var v = ToLayerMask(L, ctx, index); return Unsafe.As<LayerMask, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T?)(object?)ToStringAt(L, index);
        if (typeof(T) == typeof(byte[]))
        {
            if (lua_type(L, index) == LUA_TSTRING) return (T)(object)StringBytes(L, index).ToArray();
            return ToAny(L, ctx, index) is T bytes ? bytes : default;
        }
        if (typeof(T) == typeof(LuaFunction))
            return lua_type(L, index) == LUA_TFUNCTION ? (T)(object)NewReference(L, ctx, index, isTable: false) : default;
        if (typeof(T) == typeof(LuaTable))
            return lua_type(L, index) == LUA_TTABLE ? (T)(object)NewReference(L, ctx, index, isTable: true) : default;
        if (typeof(T).IsEnum)
        {
            long v = (long)lua_tonumber(L, index);
            return (T)Enum.ToObject(typeof(T), v);
        }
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
                for (int kind = 0; kind < (int)ValueKind.Count; kind++)
                    if (lualink_isvalue(L, (NativeContext*)ctx, index, kind) != 0) return ToBoxedValue(L, ctx, index, (ValueKind)kind);
                return (object?)LuaState.FromContext(ctx).TypeOfClassTable(L, index) ?? NewReference(L, ctx, index, isTable: true);
            case LUA_TUSERDATA:
                int slot = lualink_toindex(L, (NativeContext*)ctx, index);
                if (slot < 0) return null;
                object? o = LuaState.FromContext(ctx).Objects.Get(slot);
                return o is EngineObject { IsDestroyed: true } ? null : o;
            default: return null;
        }
    }

    static object ToBoxedValue(IntPtr L, IntPtr ctx, int index, ValueKind kind) => kind switch
    {
        ValueKind.Vector2 => ToVector2(L, ctx, index),
        ValueKind.Vector3 => ToVector3(L, ctx, index),
        ValueKind.Vector4 => ToVector4(L, ctx, index),
        ValueKind.Quaternion => ToQuaternion(L, ctx, index),
        ValueKind.Color => ToColor(L, ctx, index),
        ValueKind.Rect => ToRect(L, ctx, index),
        ValueKind.Bounds => ToBounds(L, ctx, index),
        ValueKind.Ray => ToRay(L, ctx, index),
        ValueKind.RaycastHit => ToRaycastHit(L, ctx, index),
        _ => ToLayerMask(L, ctx, index),
    };
}
