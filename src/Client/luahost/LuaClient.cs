using System.Diagnostics.CodeAnalysis;
using Client.Shell;
using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The Lua host: owns the machine for as long as the game runs. Adding it runs the whole start (machine,
/// native modules, bindings, core bundle, driver, update stage); the update stage hands over to "Main.lua";
/// from then on it relays engine events and captured errors to the scripts, and it tears the machine down
/// when it is destroyed or the application quits. One host at a time, reachable through <see cref="Instance"/>.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: the host's teardown (OnDestroy, application quit) disposes the machine.")]
public partial class LuaClient : Behaviour
{
    /// <summary>The running world's host.</summary>
    public static LuaClient? Instance => ClientContext.CurrentOrNull?.LuaHost;

    /// <summary>1: run the update stage ("UpdateCode.lua", "StartUpdate") before "Main.lua"; 0: go straight to it. Kept for the run.</summary>
    public static int useUpdateCode
    {
        get => ClientContext.Current.UseUpdateCode;
        set => ClientContext.Current.UseUpdateCode = value;
    }

    static readonly LuaHostFunction s_updateCallBack = LuaClient_UpdateCallBack;
    static readonly LuaHostFunction s_updateCodeUpdate = LuaClient_UpdateCodeUpdate;

    protected LuaState? luaState;
    protected LuaLooper? loop;
    LuaTable? profiler;
    Routine? _updateCodeRoutine;
    LuaFunction? _pendingUpdateCode;
    ClientContext? _context;
    bool _subscribed;

    /// <summary>The live host's machine.</summary>
    public static LuaState? GetMainState() => Instance?.luaState;

    /// <summary>The machine's collector request (Lua 5.1 <c>lua_gc</c> options); 0 without a host or machine.</summary>
    public static int LuaGC(int option, int data = 0) => Instance?.luaState is { IsDisposed: false } state ? state.GC(option, data) : 0;

    public LuaLooper? GetLooper() => loop;

    /// <summary>The runtime's chunk loader (the start does not use this).</summary>
    public virtual LuaFileUtils InitLoader() => LuaFileUtils.Instance;

    // ---- start: all of it runs inside the creation of the component ----

    // Error capture first, so that a failure anywhere in the start reaches the start-up error dialog; then the
    // machine with its modules and bindings, the core bundle, the per-frame driver, and the update stage.

    protected override void Awake()
    {
        _context = ClientContext.Current;
        _context.LuaHost = this;
        _context.ErrorCapture.Arm();
        StartLuaState();
    }

    protected virtual void StartLuaState()
    {
        // The settings are read before the folders are: the Lua folders follow their "LuaOuterDir".
        _context!.Settings.Load();
        var loader = LuaFileUtils.Instance;
        loader.ClearSearchPaths();
        luaState = new LuaState(new LuaStateOptions
        {
            OpenNativeModules = true,
            OpenLuaSocket = LuaConst.openLuaSocket,
            ChunkLoader = loader.Loader,
        });
        LuaRuntimeAdditions.Register(luaState);
        LuaRuntimeAdditions.InitPackagePath(luaState, loader);
        loader.AddSearchPath(LuaConst.luaResDir);
        OpenLibs();
        Bind();
        StartGame();
    }

    /// <summary>The native modules are opened by the machine itself with the switches of <see cref="LuaConst"/>; this adds the remote debugger when it is switched on.</summary>
    protected virtual void OpenLibs()
    {
        if (LuaConst.openLuaDebugger) OpenZbsDebugger();
    }

    /// <summary>The generated bindings of every script-facing class and the hand-written ones; the scripts' routines come with the runtime's base script and run from the driver's update beat.</summary>
    protected virtual void Bind()
    {
        LuaBindings.BindAll(luaState!);
        CustomLuaBinder.Bind(luaState!);
    }

    // The core bundle must be in place before any chunk runs; the subscriptions come last, so a start that
    // fails in "UpdateCode.lua" leaves none behind.
    void StartGame()
    {
        LuaManager.LoadLuaCore();
        Log.Info("LuaClient: machine started, Lua resource folder " + LuaConst.luaResDir);
        StartLooper();
        luaState!.Register("LuaClient_UpdateCallBack", s_updateCallBack);
        luaState.Register("LuaClient_UpdateCodeUpdate", s_updateCodeUpdate);
        DoFile("UpdateCode.lua");
        if (useUpdateCode == 0) StartMain();
        else StartUpdate();
        var world = _context!.World;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        world.App.LowMemory += OnLowMemory;
        _subscribed = true;
    }

    void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.luaState = luaState;
    }

    void StartUpdate()
    {
        try
        {
            using LuaFunction update = luaState!.GetFunction("StartUpdate") ?? throw new LuaException("LuaClient: global function 'StartUpdate' not found");
            update.Call(useUpdateCode, true);
        }
        catch (Exception e)
        {
            Client_Main.ShowErrorAndRestartApp(9002, e.ToString());
        }
    }

    // ---- hand-over: "Main.lua", the hooks, "Main"; then the start-up error window closes ----

    protected virtual void StartMain()
    {
        Log.Info("StartMain");
        DoFile("Main.lua");
        Log.Info("StartMain_2");
        FetchHooks();
        CallMain();
        _context!.ErrorCapture.CloseStartWindow();
    }

    protected virtual void CallMain()
    {
        Log.Info("CallMain");
        using LuaFunction main = luaState!.GetFunction("Main") ?? throw new LuaException("LuaClient: global function 'Main' not found");
        main.Call();
        Log.Info("CallMain_end");
    }

    /// <summary>Runs a chunk that the script source serves.</summary>
    void DoFile(string name)
    {
        byte[] code = LuaFileUtils.Instance.ReadFile(name) ?? throw new LuaException($"LuaClient: cannot open {name}");
        luaState!.DoBuffer(code, name);
    }

    void OpenZbsDebugger(string address = "localhost")
    {
        if (!Directory.Exists(LuaConst.zbsDir))
        {
            Log.Warning("ZeroBraneStudio not install or LuaConst.zbsDir not right");
            return;
        }
        if (!LuaConst.openLuaSocket)
        {
            LuaConst.openLuaSocket = true;
            luaState!.OpenLuaSocket();
        }
        if (LuaConst.zbsDir.Length > 0) LuaFileUtils.Instance.AddSearchPath(LuaConst.zbsDir);
        luaState!.SetGlobal("DebugServerIp", address);
    }

    // ---- update-stage host functions ----

    static int LuaClient_UpdateCallBack(LuaStack stack)
    {
        double code = stack.CheckNumber(1, "LuaClient_UpdateCallBack");
        StopUpdateCodeUpdate();
        switch (double.IsFinite(code) ? Math.Truncate(code) : double.NaN)
        {
            case 0: Instance?.StartMain(); break;
            case 1: Client_Main.Instance?.RestartLuaClient(); break;
        }
        return 0;
    }

    static int LuaClient_UpdateCodeUpdate(LuaStack stack)
    {
        LuaFunction? function = stack.CheckFunction(1, "LuaClient_UpdateCodeUpdate");
        StopUpdateCodeUpdate();
        if (function is not { IsLive: true } || Instance is not { } host) return 0;
        if (host.IsActiveAndEnabled) host._updateCodeRoutine = host.StartRoutine(EveryEndOfFrame(function));
        else host._pendingUpdateCode = function;
        return 0;
    }

    // A function registered while the host is being created starts as soon as the host is enabled, in the same frame.
    protected override void OnEnable()
    {
        if (_pendingUpdateCode is not { } function) return;
        _pendingUpdateCode = null;
        _updateCodeRoutine = StartRoutine(EveryEndOfFrame(function));
    }

    static IEnumerator<object?> EveryEndOfFrame(LuaFunction function)
    {
        try
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                function.Call();
            }
        }
        finally { function.Release(); }
    }

    /// <summary>Stops the update stage's per-frame function when one runs.</summary>
    public static void StopUpdateCodeUpdate()
    {
        if (Instance is not { } host) return;
        host._pendingUpdateCode?.Release();
        host._pendingUpdateCode = null;
        if (host._updateCodeRoutine is null) return;
        host.StopRoutine(host._updateCodeRoutine);
        host._updateCodeRoutine = null;
    }

    /// <summary>Disables the per-frame driver (it stays on the object).</summary>
    public void StopLooper()
    {
        if (loop) loop!.Enabled = false;
    }

    // ---- teardown: on destruction or quit, whichever comes first; the second finds no machine ----

    protected override void OnApplicationQuit() => Destroy();

    protected override void OnDestroy() => Destroy();

    protected virtual void Destroy()
    {
        if (luaState is null) return;

        // The engine and the scene streaming loader stop calling into the machine.
        var world = _context!.World;
        if (_subscribed)
        {
            world.Scenes.SceneLoaded -= OnSceneLoaded;
            world.App.LowMemory -= OnLowMemory;
            _subscribed = false;
        }
        SceneSplitterLoaderLua.DisposeInLuaclient();
        SimpleAnimation.DisposeInLuaclient();

        // The scripts say goodbye; a failure there is logged and the teardown goes on.
        try
        {
            using LuaFunction? quit = luaState.GetFunction("OnApplicationQuit");
            quit?.Call();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        DetachProfiler();

        // The host lets go of the machine, then closes it.
        LuaState state = luaState;
        luaState = null;
        ReleaseHooks();
        StopLooper();
        if (state.IsRunning) CloseWhenIdle(state, world);
        else state.Dispose();
        // The capture stays armed for the world's next host, unless the world ends.
        if (world.App.IsQuitting) _context.ErrorCapture.Disarm();
        if (ReferenceEquals(_context.LuaHost, this)) _context.LuaHost = null;
    }

    /// <summary>
    /// A teardown started by a script (quitting the application, destroying the host) cannot close the machine
    /// under the running script: it is closed when the next frame starts.
    /// </summary>
    static void CloseWhenIdle(LuaState state, World world)
    {
        void Close()
        {
            if (state.IsRunning) return;
            world.FrameStarting -= Close;
            state.Dispose();
        }
        world.FrameStarting += Close;
    }
}
