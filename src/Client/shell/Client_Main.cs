using System.Text;
using Client.LuaHost;
using Client.Tools;
using Engine;
using Engine.Lua;
using Engine.UI.Sdf;

namespace Client.Shell;

/// <summary>
/// The entry component the start scene carries: on creation it applies the switches, prepares the persistent
/// root "DontDestory" and makes the platform facade; at start it runs the launch check, writes the build
/// settings' switches and starts the game (or shows the developer page first). Every start-up error is shown
/// through it (<see cref="ShowErrorAndRestartApp"/>), and it starts the three restarts. One per world,
/// reachable through <see cref="Instance"/>; routines of other parts that wait across frames run on it.
/// </summary>
[ScriptFacing]
public sealed partial class Client_Main : Behaviour
{
    /// <summary>Set to 1 by a script profiler that wants to connect; the game then starts one frame later.</summary>
    public const string ProfilerConnectKey = "LuaProfiler_ConnectRequest";

    // ---- switches set in the start scene ----

    public bool HasLogConsole;
    public int m_targetFPS = 30;
    public bool LoadByResource;
    public bool UILoadByResource;
    public bool HasDebug;
    public bool ShowFps;
    public GameDevelop Develop = GameDevelop.Dev;
    public bool OpenVsCodeDebug;

    // ---- run-time state ----

    /// <summary>A Lua-host restart is under way.</summary>
    public bool isInRestart;

    /// <summary>The application is really quitting: the exit confirmation does not intercept it.</summary>
    public bool isRealQuitApp;

    /// <summary>The scene that was active when the component was created; the soft restart loads it again.</summary>
    public string startSceneName = "";

    /// <summary>The running world's entry component.</summary>
    public static Client_Main? Instance => ClientContext.CurrentOrNull?.Entry;

    /// <summary>Set by the soft game restart and kept across it: the next start skips the developer page.</summary>
    public static bool isRestartGame
    {
        get => ClientContext.Current.IsRestartGame;
        set => ClientContext.Current.IsRestartGame = value;
    }

    /// <summary>Code and message of the error the dialog shows, or null while none is shown.</summary>
    public (int Code, string Message)? ShownError { get; private set; }

    // ---- creation ----

    protected override void Awake()
    {
        ClientContext.Current.Entry = this;
        if (Enabled) AwakeSet();
        bool foldable = (CommonTools.Platform ?? PlatformSdkManager.PFSM_GetInstance()).PFSM_IsFoldable();
        Log.Info("是否折叠屏：" + Flag(foldable));
    }

    /// <summary>Log console, crash reporter, start scene, persistent root and platform facade (creation, or the first-launch extraction for a component that starts disabled).</summary>
    public void AwakeSet()
    {
        int innerPlayer = Prefs.GetInt("debug_inner_player", 0);
        if (HasLogConsole || innerPlayer == 1 || GameSetting.isShowClientSelect || GameSetting.isShowLogConsole)
        {
            LogConsole.AddLogConsole();
            Log.Info("LogConsole.AddLogConsole():HasLogConsole:" + Flag(HasLogConsole) + "  debug_inner_player:" + innerPlayer
                + "GameSetting.isShowClientSelect:" + Flag(GameSetting.isShowClientSelect));
            Log.Info("has_logtxt::" + Flag(File.Exists(App.StreamingAssetsPath + "/logenable.txt")));
        }
        if (!GameSetting.isShenheOpen) InitCrashReport();
        Engine.Net.WebRequest.ConnectionLimitPerHost = 10;
        startSceneName = SceneManager.Current.ActiveScene.Name;
        Log.InfoFormat("Client_Main_Awake,JobsEnabled:{0},EngineCode:{1},VersionCode:{2},startSceneName:{3},USE_LUA_PROFILER:{4},Time.frameCount:{5}",
            Flag(false), GameSetting.engineCode, GameSetting.versionCode, startSceneName, Flag(false), Time.FrameCount);
        if (ShowFps) CommonTools.ShowFps(true);
        KeepUnderPersistentRoot();
        CommonTools.InitSdkManager();
    }

    // ---- start ----

    protected override void Start()
    {
        GameSetting.LoadByResource = LoadByResource;
        if (!LoadByResource)
        {
            LuaClient.useUpdateCode = 1;
            OpenVsCodeDebug = false;
            StartLaunch();
        }
        if (!GameSetting.isShenheOpen) AlertView.ShowRepairBtn();
        GameSetting.HasDebug = HasDebug;
        GameSetting.OpenVsCodeDebug = OpenVsCodeDebug;
        GameSetting.Develop = Develop;
        GameSetting.UILoadByResource = UILoadByResource;
        if (Prefs.GetInt("debug_isShowClientSelect", 0) == 1) GameSetting.isShowClientSelect = true;
        Log.InfoFormat("Client_Main,HasDebug{0},Develop:{1},isShowClientSelect:{2}", Flag(HasDebug), Develop, Flag(GameSetting.isShowClientSelect));

        if ((Develop != GameDevelop.Dev && !GameSetting.isShowClientSelect) || isRestartGame)
        {
            if (Prefs.GetInt(ProfilerConnectKey, 0) == 1)
            {
                Prefs.DeleteKey(ProfilerConnectKey);
                Prefs.Save();
                StartRoutine(GameStartThenWaitAFrame());
            }
            else GameStart();
        }
        else ShowDeveloperPage();
    }

    /// <summary>The launch check of the resource-version stamp; a failure shows error 9001 and the start goes on.</summary>
    public static void StartLaunch()
    {
        try { AssetLoaderManager.CheckIsNewApp(); }
        catch (Exception e) { ShowErrorAndRestartApp(9001, e.ToString()); }
    }

    /// <summary>Sets the frame rate, keeps the screen awake and adds the Lua host (unless this object already carries one).</summary>
    public void GameStart()
    {
        if (m_targetFPS > 0) App.TargetFrameRate = m_targetFPS;
        App.KeepScreenOn = true;
        if (SceneObject.GetComponent<LuaClient>() is not null)
        {
            Log.Warning("Client_Main.GameStart: the Lua host is already running");
            return;
        }
        SceneObject.AddComponent<LuaClient>();
    }

    /// <summary>Each frame: hands a parked performance-monitoring result to the scripts' callback, once.</summary>
    protected override void Update() => GPM.GPMSDK.DeliverParked();

    /// <summary>The developer page calls this once the developer has chosen.</summary>
    public void DebugSelectInit() => GameStart();

    public void ChangeTargetFPS(int fps)
    {
        m_targetFPS = fps;
        App.TargetFrameRate = fps;
    }

    /// <summary>Calls the scripts' "Lua_RestartGame" (for a control of the start scene).</summary>
    public static void RestartGameBtn() => LuaClient.Instance?.CallFunction("Lua_RestartGame");

    /// <summary>Exit confirmation: true once the player confirmed; otherwise asks with the text "exitTips" and returns false.</summary>
    public bool WantsToQuit()
    {
        if (isRealQuitApp) return true;
        AlertView.ShowTextAlert(Client_Language.exitTips, ConfirmQuit);
        return false;
    }

    protected override void OnDestroy()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        DestoryRepairClientView();
        if (ClientContext.CurrentOrNull is { } context && ReferenceEquals(context.Entry, this)) context.Entry = null;
    }

    // ---- start-up error ----

    /// <summary>Shows the start-up error dialog with the code and text; while one is shown, later errors are dropped.</summary>
    public static void ShowErrorAndRestartApp(int code, string text)
    {
        AssetLoaderManager.ResetResVersionMd5(false);
        string message = string.Format(null, CompositeFormat.Parse(Client_Language.resetTips), code, text);
        var main = Instance;
        if (main is null || main.IsDestroyed)
        {
            Log.Error("ShowErrorAndRestartApp: no entry component shows " + message);
            return;
        }
        if (!main.ShowAlert(message, s_restartApp)) return;
        main.ShownError = (code, message);
        Log.Warning("ShowErrorAndRestartApp:" + message);
    }

    static readonly Action s_restartApp = CommonTools.RestartApp;

    // ---- private helpers ----

    void KeepUnderPersistentRoot()
    {
        if (SceneObject.Find("DontDestory") is not { } root) return;
        DontDestroyOnLoad(root);
        if (ReferenceEquals(root, SceneObject)) return;
        Transform.SetParent(root.Transform, true);
        Transform.SetAsFirstSibling();
    }

    IEnumerator<object?> GameStartThenWaitAFrame()
    {
        GameStart();
        yield return null;
    }

    void ConfirmQuit()
    {
        isRealQuitApp = true;
        (CommonTools.Platform ?? PlatformSdkManager.PFSM_GetInstance()).PCSDK_GameExit();
        App.Quit();
    }

    static string Flag(bool value) => value ? "True" : "False";
}
