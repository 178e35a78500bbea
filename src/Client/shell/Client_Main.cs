using System.Text;
using Client.LuaHost;
using Engine;

namespace Client.Shell;

/// <summary>
/// The entry component: adds the Lua host at game start, owns the start-up dialogs, is where every start-up
/// error is shown (<see cref="ShowErrorAndRestartApp"/>) and runs the Lua-host restart.
/// </summary>
public sealed class Client_Main : Behaviour
{
    public int m_targetFPS = 30;
    public bool HasLogConsole;
    public bool HasDebug;
    public bool LoadByResource;
    public GameDevelop Develop = GameDevelop.Dev;
    public void AwakeSet() => Log.Info("AwakeSet " + Name);

    /// <summary>A Lua-host restart is under way.</summary>
    public bool isInRestart;

    /// <summary>The application is really quitting (the repair action sets it).</summary>
    public bool isRealQuitApp;

    static readonly Action s_restartApp = CommonTools.RestartApp;

    Routine? _restartRoutine;
    ErrorAlertView? _alertView;

    /// <summary>The running world's entry component.</summary>
    public static Client_Main? Instance => ClientContext.CurrentOrNull?.Entry;

    /// <summary>Code and message of the error the dialog shows, or null while none is shown.</summary>
    public (int Code, string Message)? ShownError { get; private set; }

    /// <summary>The start-up dialogs, made on first use.</summary>
    public ErrorAlertView AlertView => _alertView ??= new ErrorAlertView(this);

    protected override void Awake() => ClientContext.Current.Entry = this;

    /// <summary>Sets the frame rate, keeps the screen awake and adds the Lua host.</summary>
    public void GameStart()
    {
        if (m_targetFPS > 0) App.TargetFrameRate = m_targetFPS;
        App.KeepScreenOn = true;
        SceneObject.AddComponent<LuaClient>();
    }

    /// <summary>Shows the start-up error dialog with the code and text; while one is shown, later errors are ignored.</summary>
    public static void ShowErrorAndRestartApp(int code, string text)
    {
        AssetLoaderManager.ResetResVersionMd5(false);
        string message = string.Format(null, CompositeFormat.Parse(Client_Language.resetTips), code, text);
        var main = Instance;
        if (main is not null && !main.IsDestroyed)
        {
            if (!main.ShowAlert(message, s_restartApp)) return;
            main.ShownError = (code, message);
        }
        Log.Warning("ShowErrorAndRestartApp:" + message);
    }

    /// <summary>Shows the error panel with the text and the OK handler; answers false when an error is already on screen.</summary>
    public bool ShowAlert(string text, Action handler) => AlertView.ShowErrorAlert(text, handler);

    /// <summary>Destroys the dialogs; the next use builds them again.</summary>
    public void DestoryRepairClientView()
    {
        _alertView?.Dispose();
        ShownError = null;
    }

    /// <summary>Starts the game once the developer has chosen a channel on the developer page.</summary>
    public void DebugSelectInit() => GameStart();

    /// <summary>Restarts the application after 0.2 seconds of game time.</summary>
    public void DelayRestartApp() => StartRoutine(DelayRestartAppSteps());

    static IEnumerator<object?> DelayRestartAppSteps()
    {
        yield return new WaitSeconds(0.2f);
        CommonTools.RestartApp();
    }

    /// <summary>Replaces the Lua host with a fresh one two ends of frame later; ignored while a restart is under way.</summary>
    public void RestartLuaClient()
    {
        if (isInRestart) return;
        if (LuaClient.Instance is { } host)
        {
            LuaClient.StopUpdateCodeUpdate();
            host.StopLooper();
        }
        isInRestart = true;
        _restartRoutine = StartRoutine(RestartLuaClientSteps());
    }

    /// <summary>Stops a Lua-host restart that is under way (the soft game restart does).</summary>
    public void StopLuaClientRestart()
    {
        StopRoutine(_restartRoutine);
        _restartRoutine = null;
        isInRestart = false;
    }

    IEnumerator<object?> RestartLuaClientSteps()
    {
        LuaManager.Dispose();
        yield return WaitEndOfFrame.Instance;
        if (SceneObject.GetComponent<LuaClient>() is { } old) DestroyImmediate(old);
        yield return WaitEndOfFrame.Instance;
        isInRestart = false;
        _restartRoutine = null;
        SceneObject.AddComponent<LuaClient>();
    }

    protected override void OnDestroy()
    {
        _alertView?.Dispose();
        if (ClientContext.CurrentOrNull is { } context && ReferenceEquals(context.Entry, this)) context.Entry = null;
    }
}
