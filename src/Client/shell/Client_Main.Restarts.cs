using Client.LuaHost;
using Engine;
using Engine.UI.Sdf;

namespace Client.Shell;

// The three restarts: the application restart (at once, delayed, after the repair), the Lua-host restart and the
// soft game restart, whose steps run on the persistent object "Client_RestartLuaState".
public sealed partial class Client_Main
{
    public const string RestartObjectName = "Client_RestartLuaState";

    Routine? _restartRoutine;

    /// <summary>Restarts the application 0.2 s of game time from now.</summary>
    public void DelayRestartApp() => StartRoutine(RestartAppAfter(0.2f));

    /// <summary>Replaces the Lua host with a fresh one two ends of frame later; ignored while a restart is under way.</summary>
    public void RestartLuaClient()
    {
        if (isInRestart) return;
        StopHostDriver();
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

    /// <summary>
    /// The soft game restart: the dialogs go, and a persistent "Client_RestartLuaState" steps once per frame
    /// through unloading the scripts, destroying "DontDestory", emptying the scenes, clearing the caches and
    /// loading the start scene again. A second request while one runs only repeats the first steps.
    /// </summary>
    public void RestartGame()
    {
        GlobalSdfPoolSettings.SetPoolingEnabled(false);
        DestoryRepairClientView();
        isRestartGame = true;
        if (isInRestart) StopLuaClientRestart();
        if (SceneObject.Find(RestartObjectName) is not null) return;
        StopHostDriver();
        var restart = new SceneObject(RestartObjectName);
        restart.AddComponent<Client_RestartGame>().StartSceneName = startSceneName;
        DontDestroyOnLoad(restart);
    }

    static void StopHostDriver()
    {
        if (LuaClient.Instance is not { } host) return;
        LuaClient.StopUpdateCodeUpdate();
        host.StopLooper();
    }

    static IEnumerator<object?> RestartAppAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        CommonTools.RestartApp();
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
}
