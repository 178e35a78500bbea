using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// A value type made of floats: the codec lays the value out in the order the native helper writes the
/// kind's table fields (and reads them back, any table accepted, missing fields as 0); pushing, reading and
/// the overload test (the kind's metatable) are shared. What is not a float is added by
/// <see cref="PushRest"/> and <see cref="ReadRest"/>.
/// </summary>
public unsafe interface IFieldCodec<TSelf, T> : IValueCodec<TSelf, T> where TSelf : struct, IFieldCodec<TSelf, T> where T : struct
{
    /// <summary>The most floats a layout has (a raycast hit's point, normal and distance).</summary>
    const int MaxFields = 7;

    /// <summary>Writes the value's floats in the kind's field order.</summary>
    static abstract void Write(in T value, float* fields);

    static abstract T Read(float* fields);

    /// <summary>Adds what is not a float to the table just pushed (on top of the stack).</summary>
    static virtual void PushRest(IntPtr L, IntPtr ctx, in T value) { }

    /// <summary>Completes the value read from the floats with what is not a float, from the table at the slot.</summary>
    static virtual T ReadRest(IntPtr L, IntPtr ctx, int index, T value) => value;

    static void IValueCodec<TSelf, T>.Push(IntPtr L, IntPtr ctx, in T value)
    {
        float* fields = stackalloc float[MaxFields];
        TSelf.Write(value, fields);
        lualink_pushvalue(L, (NativeContext*)ctx, (int)TSelf.Kind, fields);
        TSelf.PushRest(L, ctx, value);
    }

    static bool IValueCodec<TSelf, T>.TryRead(IntPtr L, IntPtr ctx, int index, out T value)
    {
        float* fields = stackalloc float[MaxFields];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)TSelf.Kind, fields) == 0)
        {
            value = default;
            return false;
        }
        value = TSelf.ReadRest(L, ctx, index, TSelf.Read(fields));
        return true;
    }

    static bool IValueCodec<TSelf, T>.Is(IntPtr L, IntPtr ctx, int index) =>
        lualink_isvalue(L, (NativeContext*)ctx, index, (int)TSelf.Kind) != 0;
}
