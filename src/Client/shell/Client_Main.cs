using System.Text;
using Client.LuaHost;
using Engine;

namespace Client.Shell;

/// <summary>
/// The entry component: adds the Lua host at game start, is where every start-up error is shown
/// (<see cref="ShowErrorAndRestartApp"/>) and runs the Lua-host restart. The dialog itself is not built
/// yet: the error path logs the message and keeps the first error shown.
/// </summary>
public sealed class Client_Main : Behaviour
{
    public const string LoadCoreErrorText = "加载core代码失败.";
    const string ResetTips = "[{0}]游戏启动错误，重新启动App，持续报错请咨询客服，带来不便，敬请原谅\n{1}";
    static readonly CompositeFormat s_resetTips = CompositeFormat.Parse(ResetTips);

    public int m_targetFPS = 30;

    /// <summary>A Lua-host restart is under way.</summary>
    public bool isInRestart;

    Routine? _restartRoutine;

    /// <summary>The running world's entry component.</summary>
    public static Client_Main? Instance => ClientContext.CurrentOrNull?.Entry;

    /// <summary>Code and message of the error the dialog shows, or null while none is shown.</summary>
    public (int Code, string Message)? ShownError { get; private set; }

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
        string message = string.Format(null, s_resetTips, code, text);
        var main = Instance;
        if (main is not null && !main.IsDestroyed)
        {
            if (main.ShownError is not null) return;
            main.ShownError = (code, message);
        }
        Log.Warning("ShowErrorAndRestartApp:" + message);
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
        if (ClientContext.CurrentOrNull is { } context && ReferenceEquals(context.Entry, this)) context.Entry = null;
    }
}
