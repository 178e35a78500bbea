namespace Engine.Lua;

/// <summary>
/// A reference to a Lua function. Calls on a reference that is not live are skipped; a script error in the
/// call comes back as a <see cref="LuaException"/> carrying the script's text and traceback.
/// </summary>
public sealed unsafe class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function; a no-op when the reference is not live.</summary>
    public void Call()
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        State.CallOrThrow(L, top, 0, 0);
    }

    /// <summary>Calls the function; a no-op when the reference is not live.</summary>
    public void Call<T1>(T1 a1)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        State.CallOrThrow(L, top, 1, 0);
    }

    /// <summary>Calls the function; a no-op when the reference is not live.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        LuaMarshal.Push(L, ctx, a2);
        State.CallOrThrow(L, top, 2, 0);
    }

    /// <summary>Calls the function; a no-op when the reference is not live.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        LuaMarshal.Push(L, ctx, a2);
        LuaMarshal.Push(L, ctx, a3);
        State.CallOrThrow(L, top, 3, 0);
    }

    /// <summary>Calls the function; a no-op when the reference is not live.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!TryBegin(out IntPtr L, out int top)) return;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        LuaMarshal.Push(L, ctx, a2);
        LuaMarshal.Push(L, ctx, a3);
        LuaMarshal.Push(L, ctx, a4);
        State.CallOrThrow(L, top, 4, 0);
    }

    /// <summary>Calls the function and returns its first result; default when the reference is not live.</summary>
    public TResult? Invoke<TResult>()
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        IntPtr ctx = State.ContextPointer;
        State.CallOrThrow(L, top, 0, 1);
        TResult? result = LuaMarshal.To<TResult>(L, ctx, -1);
        Interop.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the function and returns its first result; default when the reference is not live.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        State.CallOrThrow(L, top, 1, 1);
        TResult? result = LuaMarshal.To<TResult>(L, ctx, -1);
        Interop.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the function and returns its first result; default when the reference is not live.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        LuaMarshal.Push(L, ctx, a2);
        State.CallOrThrow(L, top, 2, 1);
        TResult? result = LuaMarshal.To<TResult>(L, ctx, -1);
        Interop.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the function and returns its first result; default when the reference is not live.</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        LuaMarshal.Push(L, ctx, a2);
        LuaMarshal.Push(L, ctx, a3);
        State.CallOrThrow(L, top, 3, 1);
        TResult? result = LuaMarshal.To<TResult>(L, ctx, -1);
        Interop.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the function and returns its first result; default when the reference is not live.</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!TryBegin(out IntPtr L, out int top)) return default;
        IntPtr ctx = State.ContextPointer;
        LuaMarshal.Push(L, ctx, a1);
        LuaMarshal.Push(L, ctx, a2);
        LuaMarshal.Push(L, ctx, a3);
        LuaMarshal.Push(L, ctx, a4);
        State.CallOrThrow(L, top, 4, 1);
        TResult? result = LuaMarshal.To<TResult>(L, ctx, -1);
        Interop.LuaApi.lua_settop(L, top);
        return result;
    }

    /// <summary>Calls with arguments whose types are known only at run time; returns every result.</summary>
    public object?[] CallDynamic(params ReadOnlySpan<object?> args)
    {
        if (!TryBegin(out IntPtr L, out int top)) return [];
        IntPtr ctx = State.ContextPointer;
        EnsureStack(L, top, args.Length + 8);
        foreach (object? a in args) LuaMarshal.PushAny(L, ctx, a);
        State.CallOrThrow(L, top, args.Length, Interop.LuaApi.LUA_MULTRET);
        int count = Interop.LuaApi.lua_gettop(L) - top;
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaMarshal.ToAny(L, ctx, top + 1 + i);
        Interop.LuaApi.lua_settop(L, top);
        return results;
    }
}
