using System.Diagnostics.CodeAnalysis;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// A handle to a value in a machine's registry: the registry number and the machine. Live while the number
/// is 1 or more and the machine is open. Releasing sets the number to -1 and may be repeated; disposing the
/// machine releases every reference of it. A reference dropped without release is queued by its finaliser
/// and released on the machine's thread at the next <see cref="LuaState.ProcessDeferred"/>.
/// </summary>
public abstract unsafe class LuaReference : IDisposable
{
    int _reference;

    [SuppressMessage("Usage", "CA1816", Justification = "Release is this handle's dispose and drops the finaliser; a handle made without a registry slot needs none.")]
    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
        if (reference >= 1) state.OnReferenceCreated();
        else GC.SuppressFinalize(this);
    }

    /// <summary>The machine the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The registry number; -1 once released or once the machine is disposed.</summary>
    public int Reference => State.IsDisposed ? -1 : _reference;

    public bool IsLive => _reference >= 1 && !State.IsDisposed;

    /// <summary>Unreferences the registry slot. Releasing twice, or after the machine is gone, does nothing.</summary>
    [SuppressMessage("Usage", "CA1816", Justification = "Release is this handle's dispose and drops the finaliser; a handle made without a registry slot needs none.")]
    public void Release()
    {
        int reference = _reference;
        if (reference < 1) return;
        _reference = -1;
        GC.SuppressFinalize(this);
        if (State.IsDisposed) return;
        if (State.IsOwnerThread) State.ReleaseNow(reference);
        else State.DeferRelease(reference);
    }

    [SuppressMessage("Usage", "CA1816", Justification = "Release is this handle's dispose and drops the finaliser; a handle made without a registry slot needs none.")]
    public void Dispose() => Release();

    ~LuaReference()
    {
        if (_reference >= 1) State.DeferRelease(_reference);
    }

    internal void PushTo(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);

    /// <summary>
    /// Pushes the value on the main thread's stack when live; false (nothing pushed) otherwise. Throws a
    /// <see cref="LuaException"/> (nothing pushed) when the stack cannot grow by the slots a call needs.
    /// </summary>
    private protected bool TryBegin(out IntPtr L, out int top)
    {
        if (!IsLive)
        {
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        State.CheckThread();
        L = State.MainThread;
        top = lua_gettop(L);
        EnsureStack(L, top, 16);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
        return true;
    }

    /// <summary>Makes room for <paramref name="slots"/> more values, or restores the stack to <paramref name="top"/> and throws.</summary>
    private protected static void EnsureStack(IntPtr L, int top, int slots)
    {
        if (lua_checkstack(L, slots) != 0) return;
        lua_settop(L, top);
        throw new LuaException($"stack overflow (cannot make room for {slots} more values)");
    }

    /// <summary>True when both handles name the same Lua value.</summary>
    public bool RefersToSameValue(LuaReference other)
    {
        if (!IsLive || !other.IsLive || !ReferenceEquals(State, other.State)) return false;
        State.CheckThread();
        IntPtr L = State.MainThread;
        PushTo(L);
        other.PushTo(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }
}
