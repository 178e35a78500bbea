using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// Reading and writing Lua stack slots, for generated bindings and host functions. Every function takes the
/// native state of the running Lua thread (coroutines have their own) and, where objects or value types
/// are involved, the machine's context pointer handed to every bound function.
/// </summary>
public static unsafe partial class LuaMarshal
{
    // ---- Stack ----

    /// <summary>The machine of the context pointer handed to bound functions.</summary>
    public static LuaState StateOf(IntPtr ctx) => LuaState.FromContext(ctx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => lua_gettop(L);

    public static LuaType TypeOf(IntPtr L, int index) => (LuaType)lua_type(L, index);

    /// <summary>In debug builds every bound function ends here: the stack must hold exactly its results above its arguments.</summary>
    public static int Balanced(IntPtr L, int top, int results, string function)
    {
        int now = lua_gettop(L);
        if (now != top + results)
            throw new InvalidOperationException($"{function}: stack out of balance ({now - top} values pushed, {results} returned)");
        return results;
    }

    // ---- Errors ----

    /// <summary>Leaves the failure's text on the stack and returns the status that makes the helper raise it.</summary>
    public static int Raise(IntPtr L, Exception e)
    {
        string message = e is ScriptUsageException or LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        PushString(L, message);
        return -1;
    }

    public static ScriptUsageException BadArgument(IntPtr L, int index, string function, string expected)
    {
        int shown = function.Contains(':') ? index - 1 : index;
        return new ScriptUsageException($"bad argument #{shown} to '{function}' ({expected} expected, got {TypeName(L, index)})");
    }

    /// <summary>The error of an overloaded call whose arguments fit none of its overloads.</summary>
    public static ScriptUsageException NoOverload(IntPtr L, int first, string function)
    {
        var kinds = new StringBuilder();
        for (int i = first, top = lua_gettop(L); i <= top; i++)
        {
            if (kinds.Length > 0) kinds.Append(", ");
            kinds.Append(TypeName(L, i));
        }
        return new ScriptUsageException($"no overload of '{function}' takes ({kinds})");
    }

    public static ScriptUsageException BadEnum(IntPtr L, int index, string function, string enumName, string validNames)
    {
        int shown = function.Contains(':') ? index - 1 : index;
        string given = lua_type(L, index) == LUA_TSTRING ? $"'{ToStringAt(L, index)}'" : TypeName(L, index);
        return new ScriptUsageException($"bad argument #{shown} to '{function}' (unknown {enumName} {given}; valid names: {validNames})");
    }

    /// <summary>The Lua type name of a slot; for a bound object its class name.</summary>
    public static string TypeName(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == LUA_TUSERDATA && lua_getmetatable(L, index) != 0)
        {
            PushString(L, "__name");
            lua_rawget(L, -2);
            string? name = lua_type(L, -1) == LUA_TSTRING ? ToStringAt(L, -1) : null;
            lua_pop(L, 2);
            if (name is not null) return name;
        }
        return type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => ValueTableName(L, index) ?? "table",
            LUA_TFUNCTION => "function",
            LUA_TTHREAD => "thread",
            _ => "userdata",
        };
    }

    static string? ValueTableName(IntPtr L, int index)
    {
        if (lua_getmetatable(L, index) == 0) return null;
        PushString(L, "__typename");
        lua_rawget(L, -2);
        string? name = lua_type(L, -1) == LUA_TSTRING ? ToStringAt(L, -1) : null;
        lua_pop(L, 2);
        return name;
    }

    // ---- Type tests (overload resolution) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int index) => lua_type(L, index) == LUA_TNUMBER;

    public static bool IsBoolean(IntPtr L, int index) => lua_type(L, index) == LUA_TBOOLEAN;

    /// <summary>A string, or nil (which every reference type accepts).</summary>
    public static bool IsString(IntPtr L, int index) => lua_type(L, index) is LUA_TSTRING or LUA_TNIL;

    public static bool IsFunction(IntPtr L, int index) => lua_type(L, index) is LUA_TFUNCTION or LUA_TNIL;

    public static bool IsTable(IntPtr L, int index) => lua_type(L, index) is LUA_TTABLE or LUA_TNIL;

    public static bool IsEnum(IntPtr L, int index) => lua_type(L, index) is LUA_TNUMBER or LUA_TSTRING;

    public static bool IsBytes(IntPtr L, IntPtr ctx, int index) =>
        lua_type(L, index) is LUA_TSTRING or LUA_TNIL || IsObject<byte[]>(L, ctx, index);

    /// <summary>Nil, or a bound object (possibly released) of type T.</summary>
    public static bool IsObject<T>(IntPtr L, IntPtr ctx, int index) where T : class
    {
        int type = lua_type(L, index);
        if (type == LUA_TNIL) return true;
        if (type != LUA_TUSERDATA) return false;
        int slot = lualink_toindex(L, (NativeContext*)ctx, index);
        return slot == -1 || (slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T);
    }

    public static bool IsValue(IntPtr L, IntPtr ctx, int index, ValueKind kind) =>
        lualink_isvalue(L, (NativeContext*)ctx, index, (int)kind) != 0
        || (kind == ValueKind.LayerMask && lua_type(L, index) == LUA_TNUMBER);

    // ---- Checked reads ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int index, string function)
    {
        if (lua_type(L, index) != LUA_TNUMBER) ThrowBadArgument(L, index, function, "number");
        return lua_tonumber(L, index);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowBadArgument(IntPtr L, int index, string function, string expected) =>
        throw BadArgument(L, index, function, expected);

    public static bool CheckBoolean(IntPtr L, int index, string function) => lua_type(L, index) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, index) != 0,
        LUA_TNIL or LUA_TNONE => false,
        _ => throw BadArgument(L, index, function, "boolean"),
    };

    /// <summary>A string (numbers are converted as Lua does), or null for nil.</summary>
    public static string? CheckString(IntPtr L, int index, string function) => lua_type(L, index) switch
    {
        LUA_TSTRING or LUA_TNUMBER => ToStringAt(L, index),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw BadArgument(L, index, function, "string"),
    };

    /// <summary>A byte array from a Lua string (or a byte-array object), or null for nil.</summary>
    public static byte[]? CheckBytes(IntPtr L, IntPtr ctx, int index, string function)
    {
        int type = lua_type(L, index);
        if (type == LUA_TSTRING)
        {
            nuint length;
            byte* p = lua_tolstring_string(L, index, &length);
            return new ReadOnlySpan<byte>(p, (int)length).ToArray();
        }
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TUSERDATA && CheckObject<byte[]>(L, ctx, index, function) is { } bytes) return bytes;
        throw BadArgument(L, index, function, "string");
    }

    /// <summary>The bytes of a Lua string in place (valid while the string stays on the stack); empty for other values.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int index)
    {
        if (lua_type(L, index) != LUA_TSTRING) return default;
        nuint length;
        byte* p = lua_tolstring_string(L, index, &length);
        return new ReadOnlySpan<byte>(p, (int)length);
    }

    /// <summary>The object at a slot, or null for nil and destroyed engine objects.</summary>
    public static T? CheckObject<T>(IntPtr L, IntPtr ctx, int index, string function) where T : class
    {
        int type = lua_type(L, index);
        if (type is LUA_TNIL or LUA_TNONE) return null;
        if (type == LUA_TLIGHTUSERDATA && lua_touserdata(L, index) == null) return null;
        int slot = lualink_toindex(L, (NativeContext*)ctx, index);
        if (slot >= 0)
        {
            object? o = LuaState.FromContext(ctx).Objects.Get(slot);
            if (o is T t) return o is EngineObject { IsDestroyed: true } ? null : t;
        }
        else if (slot == -1) throw UsedAfterRelease(function, index);
        throw BadArgument(L, index, function, typeof(T).Name);
    }

    /// <summary>The object a method is called on; it must be present and alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, IntPtr ctx, string function) where T : class
    {
        int slot = lualink_toindex(L, (NativeContext*)ctx, 1);
        if (slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T self && self is not EngineObject { IsDestroyed: true })
            return self;
        return ThrowBadSelf<T>(L, ctx, slot, function);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static T ThrowBadSelf<T>(IntPtr L, IntPtr ctx, int slot, string function) where T : class
    {
        if (slot >= 0 && LuaState.FromContext(ctx).Objects.Get(slot) is T)
            throw new ScriptUsageException($"'{function}' called on a destroyed {typeof(T).Name}");
        if (slot == -1) throw UsedAfterRelease(function, 1);
        if (slot >= 0) throw new ScriptUsageException($"'{function}' called on a {TypeName(L, 1)}, not a {typeof(T).Name}");
        throw new ScriptUsageException($"'{function}' needs an object (call it with ':')");
    }

    static ScriptUsageException UsedAfterRelease(string function, int index) =>
        new($"'{function}': argument #{(function.Contains(':') ? index - 1 : index)} was used after release");

    /// <summary>An enumeration value from a number or from one of its names.</summary>
    public static TEnum CheckEnum<TEnum>(IntPtr L, int index, string function) where TEnum : struct, Enum
    {
        int type = lua_type(L, index);
        if (type == LUA_TNUMBER) return EnumNames<TEnum>.FromNumber((long)lua_tonumber(L, index));
        if (type == LUA_TSTRING && EnumNames<TEnum>.TryParse(StringBytes(L, index), out TEnum value)) return value;
        if (type == LUA_TSTRING) throw BadEnum(L, index, function, typeof(TEnum).Name, EnumNames<TEnum>.Listing);
        throw BadArgument(L, index, function, typeof(TEnum).Name);
    }

    public static LuaFunction? CheckFunction(IntPtr L, IntPtr ctx, int index, string function) => lua_type(L, index) switch
    {
        LUA_TFUNCTION => (LuaFunction)NewReference(L, ctx, index, isTable: false),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw BadArgument(L, index, function, "function"),
    };

    public static LuaTable? CheckTable(IntPtr L, IntPtr ctx, int index, string function) => lua_type(L, index) switch
    {
        LUA_TTABLE => (LuaTable)NewReference(L, ctx, index, isTable: true),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw BadArgument(L, index, function, "table"),
    };

    static LuaReference NewReference(IntPtr L, IntPtr ctx, int index, bool isTable)
    {
        LuaState state = LuaState.FromContext(ctx);
        lua_pushvalue(L, index);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        return isTable ? new LuaTable(state, reference) : new LuaFunction(state, reference);
    }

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

    /// <summary>Reads any slot as a managed value: numbers as double, tables as table references, objects as themselves.</summary>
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
                return NewReference(L, ctx, index, isTable: true);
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
