using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// One Lua machine over LuaJIT: the standard libraries (the JIT compiler switched off in 64-bit processes),
/// the runtime table "lualink" and its base script "lualink.lua", the native modules, the class bindings,
/// and the references that managed code holds into it. Used from the thread that created it only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    readonly int _ownerThread;
    readonly ConcurrentQueue<int> _deferred = new();
    readonly List<GCHandle> _pinned = [];
    GCHandle _self;
    NativeContext* _ctx;
    [SuppressMessage("Style", "IDE1006", Justification = "The Lua state is L, as in the Lua C API.")]
    IntPtr _L;
    int _liveReferences;
    int _callDepth;
    readonly IReadOnlyList<string> _nativeModulePaths;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        _ownerThread = Environment.CurrentManagedThreadId;
        ChunkLoader = options.ChunkLoader;
        _nativeModulePaths = options.NativeModulePaths;
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new InvalidOperationException("LuaState: the machine could not be created");
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        luaL_openlibs(_L);
        if (Environment.Is64BitProcess) RunUnchecked("jit.off()", "lualink");
        _ctx = lualink_open(_L, GCHandle.ToIntPtr(_self));
        if (_ctx == null) throw new InvalidOperationException("LuaState: the native helper could not be opened");
        OpenRuntime();
        if (options.OpenNativeModules) NativeModules.Open(this, options);
        lua_settop(_L, 0);
    }

    /// <summary>Registers "socket.core" and "mime.core" as preloadable modules (when the machine was made without them).</summary>
    public void OpenLuaSocket()
    {
        CheckUsable();
        NativeModules.OpenSocket(this, _nativeModulePaths);
    }

    /// <summary>The native state of the main Lua thread.</summary>
    public IntPtr Handle => _L;

    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>
    /// True while managed code has called into the machine and the call has not returned: a bound function
    /// running now was called by a script. The machine must not be closed then (the script's frames are on it).
    /// </summary>
    public bool IsRunning => _callDepth > 0;

    /// <summary>The source that <c>require</c> asks for chunks after the preloaded modules.</summary>
    public LuaChunkLoader? ChunkLoader { get; set; }

    /// <summary>Objects currently held by scripts (the object pool's size).</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Function and table references that are live.</summary>
    public int LiveReferenceCount => Volatile.Read(ref _liveReferences);

    internal ObjectPool Objects { get; } = new();

    internal NativeContext* Context => _ctx;

    internal IntPtr MainThread => _L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromContext(IntPtr ctx) =>
        Unsafe.As<LuaState>(GCHandle.FromIntPtr(((NativeContext*)ctx)->Managed).Target)!;

    // ---- Chunks ----

    /// <summary>Runs a chunk of source text under a name (used in error messages and tracebacks).</summary>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        CheckUsable();
        int top = lua_gettop(_L);
        LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName);
        CallOrThrow(_L, top, 0, 0);
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public T? DoString<T>(string chunk, string chunkName = "chunk")
    {
        CheckUsable();
        int top = lua_gettop(_L);
        LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName);
        CallOrThrow(_L, top, 0, 1);
        T? result = LuaMarshal.To<T>(_L, (IntPtr)_ctx, -1);
        lua_settop(_L, top);
        return result;
    }

    /// <summary>Runs a chunk of source text or precompiled code.</summary>
    public void DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        LoadOrThrow(chunk, chunkName);
        CallOrThrow(_L, top, 0, 0);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk")
    {
        CheckUsable();
        LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName);
        return new LuaFunction(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs <c>require(name)</c> and returns the module's table when it is one.</summary>
    public LuaTable? Require(string moduleName)
    {
        using var require = GetFunction("require") ?? throw new InvalidOperationException("LuaState: require is missing");
        return require.Invoke<string, LuaTable>(moduleName);
    }

    internal void LoadOrThrow(ReadOnlySpan<byte> chunk, string chunkName) => LoadOrThrow(_L, chunk, chunkName);

    internal static void LoadOrThrow(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        string name = chunkName.Length > 0 && chunkName[0] is '@' or '=' ? chunkName : "@" + chunkName;
        byte[] nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        int status;
        fixed (byte* code = chunk)
        fixed (byte* n = nameBytes)
            status = luaL_loadbuffer(L, code, (nuint)chunk.Length, n);
        if (status != 0) throw new LuaException(PopError(L));
    }

    internal void CallOrThrow(IntPtr L, int top, int nargs, int nresults)
    {
        int status;
        _callDepth++;
        try { status = lualink_pcall(L, _ctx, nargs, nresults); }
        finally { _callDepth--; }
        if (status != 0)
        {
            string message = LuaMarshal.ToStringAt(L, -1) ?? "(error object is not a string)";
            lua_settop(L, top);
            throw new LuaException(message);
        }
    }

    static string PopError(IntPtr L)
    {
        string message = LuaMarshal.ToStringAt(L, -1) ?? "unknown error";
        lua_pop(L, 1);
        return message;
    }

    /// <summary>Runs a chunk whose result does not matter, before the native helper is open.</summary>
    void RunUnchecked(string chunk, string chunkName)
    {
        int top = lua_gettop(_L);
        try
        {
            LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName);
            var pcall = (delegate* unmanaged<IntPtr, int, int, int, int>)LuaNative.LuaExport("lua_pcall");
            pcall(_L, 0, 0, 0);
        }
        catch (LuaException) { }
        lua_settop(_L, top);
    }

    // ---- Globals ----

    /// <summary>A global value (a dotted name walks tables: "lualink.isnull"); default when absent.</summary>
    public T? GetGlobal<T>(string name)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        PushPath(name);
        T? value = LuaMarshal.To<T>(_L, (IntPtr)_ctx, -1);
        lua_settop(_L, top);
        return value;
    }

    /// <summary>Sets a global value; a dotted name sets a field of the tables on the way, creating missing ones.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        string field = PushParentTable(name);
        LuaMarshal.PushString(_L, field);
        LuaMarshal.Push(_L, (IntPtr)_ctx, value);
        lua_rawset(_L, -3);
        lua_settop(_L, top);
    }

    /// <summary>The global function of that name as a reference, or null when it is not a function.</summary>
    public LuaFunction? GetFunction(string name) => GetGlobal<LuaFunction>(name);

    /// <summary>The global table of that name as a reference, or null when it is not a table.</summary>
    public LuaTable? GetTable(string name) => GetGlobal<LuaTable>(name);

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        CheckUsable();
        lua_createtable(_L, 0, 0);
        return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    /// <summary>Registers a host function under a global (or dotted) name.</summary>
    public void Register(string name, LuaHostFunction function)
    {
        CheckUsable();
        ArgumentNullException.ThrowIfNull(function);
        int top = lua_gettop(_L);
        string field = PushParentTable(name);
        LuaMarshal.PushString(_L, field);
        PushHostFunction(function);
        lua_rawset(_L, -3);
        lua_settop(_L, top);
    }

    /// <summary>Registers a raw managed function: it returns the number of results, or -1 after pushing an error text.</summary>
    public void Register(string name, delegate* unmanaged<IntPtr, IntPtr, int> function)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        string field = PushParentTable(name);
        LuaMarshal.PushString(_L, field);
        lualink_pushfunction(_L, (IntPtr)function, _ctx, (IntPtr)_ctx);
        lua_rawset(_L, -3);
        lua_settop(_L, top);
    }

    internal void PushHostFunction(LuaHostFunction function)
    {
        var entry = GCHandle.Alloc(new HostFunction(this, function));
        _pinned.Add(entry);
        lualink_pushfunction(_L, (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&HostFunction.Thunk, _ctx, GCHandle.ToIntPtr(entry));
    }

    void PushPath(string name)
    {
        lua_pushvalue(_L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(_L, -1) != LUA_TTABLE)
            {
                lua_pop(_L, 1);
                lua_pushnil(_L);
                return;
            }
            LuaMarshal.PushString(_L, part);
            lua_rawget(_L, -2);
            lua_remove(_L, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>Pushes the table holding the last part of a dotted name (creating tables on the way); returns that part.</summary>
    internal string PushParentTable(string name)
    {
        lua_pushvalue(_L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            if (dot < 0) return name[start..];
            LuaMarshal.PushString(_L, name[start..dot]);
            lua_rawget(_L, -2);
            if (lua_type(_L, -1) != LUA_TTABLE)
            {
                lua_pop(_L, 1);
                lua_createtable(_L, 0, 4);
                LuaMarshal.PushString(_L, name[start..dot]);
                lua_pushvalue(_L, -2);
                lua_rawset(_L, -4);
            }
            lua_remove(_L, -2);
            start = dot + 1;
        }
    }

    // ---- Collection, references and the frame ----

    /// <summary>The collector request of the Lua 5.1 API (<c>lua_gc</c> options); 0 once disposed.</summary>
    public int GC(int option, int data = 0)
    {
        if (IsDisposed) return 0;
        CheckThread();
        return lua_gc(_L, option, data);
    }

    /// <summary>A full collection, then the objects and references it freed are given back at once.</summary>
    public void Collect()
    {
        GC(LUA_GCCOLLECT);
        ProcessDeferred();
    }

    /// <summary>
    /// Releases the references dropped without release (queued by the collector or other threads) and gives
    /// back the pool slots of collected userdata. The per-frame driver calls it every frame.
    /// </summary>
    public void ProcessDeferred()
    {
        if (IsDisposed) return;
        CheckThread();
        while (_deferred.TryDequeue(out int reference)) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        DrainFreedObjects();
    }

    internal void DeferRelease(int reference)
    {
        if (IsDisposed) return;
        _deferred.Enqueue(reference);
        Interlocked.Decrement(ref _liveReferences);
    }

    internal void OnReferenceCreated() => Interlocked.Increment(ref _liveReferences);

    internal void ReleaseNow(int reference)
    {
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        Interlocked.Decrement(ref _liveReferences);
    }

    /// <summary>True on the thread that owns the machine.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException(
                $"LuaState: called from thread {Environment.CurrentManagedThreadId}, but the machine belongs to thread {_ownerThread}");
    }

    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        CheckThread();
    }

    /// <summary>
    /// Closes the machine; every reference into it reads as released from now on, and the handlers scripts
    /// added to events of bound objects and classes are taken off those events.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        CheckThread();
        if (IsRunning) throw new InvalidOperationException("LuaState: the machine cannot be closed from inside a call into it");
        IntPtr L = _L;
        _L = IntPtr.Zero;
        var close = lua_close;
        close(L);
        lualink_free(_ctx);
        _ctx = null;
        foreach (var handle in _pinned) handle.Free();
        _pinned.Clear();
        _self.Free();
        Objects.Clear();
        _deferred.Clear();
        _liveReferences = 0;
        Delegates.DetachAll();
    }
}
