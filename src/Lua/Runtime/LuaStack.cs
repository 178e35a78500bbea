namespace Engine.Lua;

/// <summary>
/// The stack of the Lua thread that called a host function (a coroutine has its own), with the machine.
/// Arguments are numbered from 1. Misuse errors thrown here reach the calling script as Lua errors.
/// </summary>
public readonly struct LuaStack
{
    internal LuaStack(IntPtr L, LuaState state)
    {
        Handle = L;
        State = state;
    }

    public IntPtr Handle { get; }

    public LuaState State { get; }

    public int Count => LuaMarshal.Top(Handle);

    public LuaType TypeOf(int index) => LuaMarshal.TypeOf(Handle, index);

    public T? To<T>(int index) => LuaMarshal.To<T>(Handle, State.ContextPointer, index);

    public double CheckNumber(int index, string function) => LuaMarshal.CheckNumber(Handle, index, function);

    public string? CheckString(int index, string function) => LuaMarshal.CheckString(Handle, index, function);

    public bool CheckBoolean(int index, string function) => LuaMarshal.CheckBoolean(Handle, index, function);

    public LuaFunction? CheckFunction(int index, string function) =>
        LuaMarshal.CheckFunction(Handle, State.ContextPointer, index, function);

    /// <summary>A value of the base script (vector, rotation, ray...) read through its codec; any other value raises the argument error.</summary>
    public T CheckValue<TCodec, T>(int index, string function) where TCodec : struct, IValueCodec<TCodec, T> where T : struct =>
        LuaMarshal.CheckValue<TCodec, T>(Handle, State.ContextPointer, index, function);

    /// <summary>The type of a class table or of a type object; null for nil.</summary>
    public Type? CheckType(int index, string function) => LuaMarshal.CheckType(Handle, State.ContextPointer, index, function);

    public T? CheckObject<T>(int index, string function) where T : class =>
        LuaMarshal.CheckObject<T>(Handle, State.ContextPointer, index, function);

    public ScriptUsageException ArgumentError(int index, string function, string expected) =>
        LuaMarshal.BadArgument(Handle, index, function, expected);

    public void Push<T>(T value) => LuaMarshal.Push(Handle, State.ContextPointer, value);

    public void PushNil() => LuaMarshal.PushNil(Handle);

    /// <summary>Pushes a copy of the argument at <paramref name="index"/>.</summary>
    public void PushCopy(int index) => LuaMarshal.PushCopy(Handle, index);

    /// <summary>A Lua string's bytes or a byte-array object's bytes; null for nil.</summary>
    public bool IsBytes(int index) => LuaMarshal.IsBytes(Handle, State.ContextPointer, index);

    public byte[]? CheckBytes(int index, string function) => LuaMarshal.CheckBytes(Handle, State.ContextPointer, index, function);
}
