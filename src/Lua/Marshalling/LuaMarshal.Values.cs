/*
 * Moves the engine's small value types between C# and Lua stack slots, leaving the table layout to
 * a codec per type. Callers that know the type statically name the codec and go straight to its
 * push, read or test. Generic code goes through the two typeof chains, which pick the codec from
 * T, and code holding only an object goes through the boxed pair, which picks it from the runtime
 * type or the table's metatable. The chains, the boxed switch and the ValueKind lookup list the
 * same ten types, so a new one has to be added to all four and to ValueKind.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Value types cross as tables with the metatables of the base script, each through its codec; these never
// box. Bindings name the codec; the generic reads and writes below find it from the static type.
public static unsafe partial class LuaMarshal
{
    /// <summary>
    /// The codec is a type argument with static members, so no codec instance exists; the struct
    /// constraint gives each codec its own compiled copy, in which the call can be bound directly
    /// and inlined.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<TCodec, T>(IntPtr L, IntPtr ctx, T value) where TCodec : struct, IValueCodec<TCodec, T> where T : struct =>
        TCodec.Push(L, ctx, value);

    /// <summary>The value at a slot, or default when the slot cannot hold one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ToValue<TCodec, T>(IntPtr L, IntPtr ctx, int index) where TCodec : struct, IValueCodec<TCodec, T> where T : struct =>
        TCodec.TryRead(L, ctx, index, out T value) ? value : default;

    /// <summary>
    /// Strict counterpart of ToValue: where that one falls back to default, a failed read here
    /// raises an error naming the slot, the function and the C# type expected, such as Vector3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckValue<TCodec, T>(IntPtr L, IntPtr ctx, int index, string function) where TCodec : struct, IValueCodec<TCodec, T> where T : struct
    {
        // The return below relies on this helper not coming back; TryRead has assigned the out
        // variable even on failure, so the compiler would not object.
        if (!TCodec.TryRead(L, ctx, index, out T value)) ThrowBadArgument(L, index, function, typeof(T).Name);
        return value;
    }

    /// <summary>
    /// Answers with a bool and raises nothing, which suits choosing between overloads. The codec
    /// alone decides, with no extra rule for nil as in IsString or IsObject.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsValue<TCodec, T>(IntPtr L, IntPtr ctx, int index) where TCodec : struct, IValueCodec<TCodec, T> where T : struct =>
        TCodec.Is(L, ctx, index);

    /// <summary>Pushes a value type through its codec; false for any other T. The tests fold away for each T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TryPushValue<T>(IntPtr L, IntPtr ctx, T value)
    {
        // Unsafe.As reinterprets the reference without boxing or checking, so it is valid only
        // because the typeof test beside it has proved T to be that very type. Test, codec and
        // target type must agree on each line. The match is exact: a nullable Vector2 takes none
        // of the branches.
        if (typeof(T) == typeof(Vector2)) PushValue<Vector2Codec, Vector2>(L, ctx, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushValue<Vector3Codec, Vector3>(L, ctx, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushValue<Vector4Codec, Vector4>(L, ctx, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushValue<QuaternionCodec, Quaternion>(L, ctx, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) PushValue<ColorCodec, Color>(L, ctx, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Rect)) PushValue<RectCodec, Rect>(L, ctx, Unsafe.As<T, Rect>(ref value));
        else if (typeof(T) == typeof(Bounds)) PushValue<BoundsCodec, Bounds>(L, ctx, Unsafe.As<T, Bounds>(ref value));
        else if (typeof(T) == typeof(Ray)) PushValue<RayCodec, Ray>(L, ctx, Unsafe.As<T, Ray>(ref value));
        else if (typeof(T) == typeof(RaycastHit)) PushValue<RaycastHitCodec, RaycastHit>(L, ctx, Unsafe.As<T, RaycastHit>(ref value));
        else if (typeof(T) == typeof(LayerMask)) PushValue<LayerMaskCodec, LayerMask>(L, ctx, Unsafe.As<T, LayerMask>(ref value));
        else return false;
        return true;
    }

    /// <summary>Reads a value type through its codec (default when the slot holds none); false for any other T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TryReadValue<T>(IntPtr L, IntPtr ctx, int index, out T value)
    {
        // Assigned first because the compiler does not count the writes through the reinterpreted
        // reference as assigning the out parameter; it is also what a caller sees when the result
        // is false.
        value = default!;
        if (typeof(T) == typeof(Vector2)) Unsafe.As<T, Vector2>(ref value) = ToValue<Vector2Codec, Vector2>(L, ctx, index);
        else if (typeof(T) == typeof(Vector3)) Unsafe.As<T, Vector3>(ref value) = ToValue<Vector3Codec, Vector3>(L, ctx, index);
        else if (typeof(T) == typeof(Vector4)) Unsafe.As<T, Vector4>(ref value) = ToValue<Vector4Codec, Vector4>(L, ctx, index);
        else if (typeof(T) == typeof(Quaternion)) Unsafe.As<T, Quaternion>(ref value) = ToValue<QuaternionCodec, Quaternion>(L, ctx, index);
        else if (typeof(T) == typeof(Color)) Unsafe.As<T, Color>(ref value) = ToValue<ColorCodec, Color>(L, ctx, index);
        else if (typeof(T) == typeof(Rect)) Unsafe.As<T, Rect>(ref value) = ToValue<RectCodec, Rect>(L, ctx, index);
        else if (typeof(T) == typeof(Bounds)) Unsafe.As<T, Bounds>(ref value) = ToValue<BoundsCodec, Bounds>(L, ctx, index);
        else if (typeof(T) == typeof(Ray)) Unsafe.As<T, Ray>(ref value) = ToValue<RayCodec, Ray>(L, ctx, index);
        else if (typeof(T) == typeof(RaycastHit)) Unsafe.As<T, RaycastHit>(ref value) = ToValue<RaycastHitCodec, RaycastHit>(L, ctx, index);
        else if (typeof(T) == typeof(LayerMask)) Unsafe.As<T, LayerMask>(ref value) = ToValue<LayerMaskCodec, LayerMask>(L, ctx, index);
        else return false;
        // True means T is one of the listed types, not that the slot held one: a failed read for
        // Vector3 still gives true, with a default vector.
        return true;
    }

    /// <summary>Pushes a boxed value type through its codec; false for any other value.</summary>
    static bool TryPushBoxedValue(IntPtr L, IntPtr ctx, object value)
    {
        // Patterns test the runtime type, so a nullable boxed with a value matches its underlying
        // type, while null matches no case and ends in false with nothing pushed.
        switch (value)
        {
            case Vector2 v: PushValue<Vector2Codec, Vector2>(L, ctx, v); return true;
            case Vector3 v: PushValue<Vector3Codec, Vector3>(L, ctx, v); return true;
            case Vector4 v: PushValue<Vector4Codec, Vector4>(L, ctx, v); return true;
            case Quaternion v: PushValue<QuaternionCodec, Quaternion>(L, ctx, v); return true;
            case Color v: PushValue<ColorCodec, Color>(L, ctx, v); return true;
            case Rect v: PushValue<RectCodec, Rect>(L, ctx, v); return true;
            case Bounds v: PushValue<BoundsCodec, Bounds>(L, ctx, v); return true;
            case Ray v: PushValue<RayCodec, Ray>(L, ctx, v); return true;
            case RaycastHit v: PushValue<RaycastHitCodec, RaycastHit>(L, ctx, v); return true;
            case LayerMask v: PushValue<LayerMaskCodec, LayerMask>(L, ctx, v); return true;
            default: return false;
        }
    }

    /// <summary>The value type of the table at a slot (by its metatable), boxed; null for any other table.</summary>
    static object? ToBoxedValue(IntPtr L, IntPtr ctx, int index)
    {
        // Probes kinds upwards from 0 until the metatable matches, so ValueKind must stay
        // contiguous with Count last. A LayerMask table fails kinds 0 to 8 and stops at 9; a plain
        // table runs on to 10, which is Count, and falls to the null arm.
        int kind = 0;
        while (kind < (int)ValueKind.Count && lualink_isvalue(L, (NativeContext*)ctx, index, kind) == 0) kind++;
        // The metatable alone picks the arm, so a table of a known kind whose fields the codec
        // cannot read comes back as a boxed default rather than null.
        return (ValueKind)kind switch
        {
            ValueKind.Vector2 => ToValue<Vector2Codec, Vector2>(L, ctx, index),
            ValueKind.Vector3 => ToValue<Vector3Codec, Vector3>(L, ctx, index),
            ValueKind.Vector4 => ToValue<Vector4Codec, Vector4>(L, ctx, index),
            ValueKind.Quaternion => ToValue<QuaternionCodec, Quaternion>(L, ctx, index),
            ValueKind.Color => ToValue<ColorCodec, Color>(L, ctx, index),
            ValueKind.Rect => ToValue<RectCodec, Rect>(L, ctx, index),
            ValueKind.Bounds => ToValue<BoundsCodec, Bounds>(L, ctx, index),
            ValueKind.Ray => ToValue<RayCodec, Ray>(L, ctx, index),
            ValueKind.RaycastHit => ToValue<RaycastHitCodec, RaycastHit>(L, ctx, index),
            ValueKind.LayerMask => ToValue<LayerMaskCodec, LayerMask>(L, ctx, index),
            _ => null,
        };
    }
}
