/*
 * Turns SDK events into calls of one Lua function. The constructor makes the receiver components
 * and subscribes a handler to each event; a handler typically logs, then calls PFSM_cbFunc with
 * the event's name followed by its values. The function is looked up at each event, so a new one
 * takes effect at once, and while it is null events are not kept for later. The two initialisation
 * handlers also move PFSM_InitState on from the 99 that PFSM_Init sets.
 */
using Client.Platform;
using Engine;
using Engine.Lua;

namespace Client.Shell;

// The facade's state, its construction (the three receiver objects and the subscriptions) and the relay of every
// account and device-assist SDK answer to the one Lua function the scripts set.
public sealed partial class PlatformSdkManager
{
    public const string PFSM_SdkObjName = "TarvoSdkCallback";
    public const string PFSM_SdkAssistName = "TarvoAssistSdkCallback";

    /// <summary>State of the account SDK's initialisation: 0 not asked, 99 asked, 1 succeeded, 2 failed.</summary>
    public int PFSM_InitState;

    /// <summary>A slot kept for the scripts.</summary>
    public string PFSM_InitJsonStr = "";

    /// <summary>The current activity, fetched on first need and kept for the run.</summary>
    JavaObject? __jo;

    internal GameSdkCallback PFSM_gameSdkCallback { get; }

    internal ZervaSdkCallback PFSM_wSdkCallback { get; }

    internal ZervaAssistSdkCallback PFSM_waSdkCallback { get; }

    /// <summary>The one Lua function that receives every relayed SDK event.</summary>
    internal LuaFunction? PFSM_cbFunc { get; private set; }

    /// <summary>
    /// Private, so only this class can make an instance. The handlers are attached here, before a
    /// script can set its function; an event that comes in between updates the state and the log
    /// but reaches no script.
    /// </summary>
    PlatformSdkManager()
    {
        PFSM_InitJsonStr = "";
        // This object is always made new, whereas the two SDK receivers go through Receiver, which
        // reuses an object of the same name.
        var gameCallback = new SceneObject(GameSdkCallback.ObjectName);
        DontDestroyOnLoad(gameCallback);
        PFSM_gameSdkCallback = gameCallback.AddComponent<GameSdkCallback>();

        PFSM_wSdkCallback = Receiver(PFSM_SdkObjName).AddComponent<ZervaSdkCallback>();
        PFSM_wSdkCallback.InitSuccEvent += OnInitSucc;
        PFSM_wSdkCallback.InitFailureEvent += OnInitFailure;
        PFSM_wSdkCallback.LoginSuccEvent += OnLoginSucc;
        PFSM_wSdkCallback.LoginFailureEvent += OnLoginFailure;
        PFSM_wSdkCallback.LogoutEvent += OnLogout;
        PFSM_wSdkCallback.GameExitEvent += OnGameExit;
        PFSM_wSdkCallback.ChannelExitEvent += OnChannelExit;
        PFSM_wSdkCallback.SongQianSuccEvent += OnSongQianSucc;
        PFSM_wSdkCallback.SongQianFailureEvent += OnSongQianFailure;
        PFSM_wSdkCallback.GetPushTokenEvent += OnGetPushToken;
        PFSM_wSdkCallback.CompatCallbackEvent += OnCompatCallback;
        PFSM_wSdkCallback.BackKeyEvent += OnBackKey;

        PFSM_waSdkCallback = Receiver(PFSM_SdkAssistName).AddComponent<ZervaAssistSdkCallback>();
        PFSM_waSdkCallback.GetKeyBoardHeightEvent += OnGetKeyBoardHeight;
        PFSM_waSdkCallback.GetSignalStrengthEvent += OnGetSignalStrength;

        // Read only for its effect: the getter fetches and keeps the activity now, so an exception
        // from that fetch ends the construction instead of surfacing at a later call.
        _ = Activity;
    }

    /// <summary>
    /// Replaces the earlier function; null stops the relay while the subscriptions stay in place.
    /// </summary>
    public void PFSM_SetCallBack(LuaFunction? func) => PFSM_cbFunc = func;

    /// <summary>
    /// An unknown type gives the empty text and no exception: 1 gives "ZervaAssist", 2 gives "".
    /// </summary>
    public string PFSM_GetSdkAgentName(int type) => type switch
    {
        0 => "Zerva",
        1 => "ZervaAssist",
        _ => "",
    };

    /// <summary>The kept activity, fetched when still unset.</summary>
    JavaObject Activity => __jo ??= AndroidBridge.Current.GetCurrentActivity();

    /// <summary>
    /// Finds the scene object by name, or makes it, and keeps it across scene changes; otherwise
    /// the component that raises the events would go with its scene.
    /// </summary>
    static SceneObject Receiver(string name)
    {
        var receiver = SceneObject.Find(name) ?? new SceneObject(name);
        DontDestroyOnLoad(receiver);
        return receiver;
    }

    static void DontDestroyOnLoad(SceneObject target) => EngineObject.DontDestroyOnLoad(target);

    void OnInitSucc()
    {
        // Set before the Lua call, so a script that reads the state inside its callback already
        // sees 1. OnInitFailure does the same with 2.
        PFSM_InitState = 1;
        Log.Info("initSucc");
        PFSM_cbFunc?.Call("initSucc");
    }

    void OnInitFailure(int errorCode, string? errorMsg)
    {
        PFSM_InitState = 2;
        Log.Info("initFailure, errorCode = " + errorCode + ", errorMsg = " + errorMsg);
        PFSM_cbFunc?.Call("initFailure", errorCode, errorMsg);
    }

    void OnLoginSucc(string? uid, string? token, string? uname)
    {
        // The token goes to the script but is left out of the log line; keep it out when changing
        // the text.
        Log.Info("loginSucc, uid = " + uid + ", uname = " + uname);
        PFSM_cbFunc?.Call("loginSucc", uid, token, uname);
    }

    void OnLoginFailure(int errorCode, string? errorMsg)
    {
        Log.Info("loginFailure, errorCode = " + errorCode + ", errorMsg = " + errorMsg);
        PFSM_cbFunc?.Call("loginFailure", errorCode, errorMsg);
    }

    void OnSongQianSucc()
    {
        Log.Info("songqianSucc");
        PFSM_cbFunc?.Call("songqianSucc");
    }

    void OnSongQianFailure(int errorCode, string? errorMsg)
    {
        Log.Info("songqianFailure, errorCode = " + errorCode + ", errorMsg = " + errorMsg);
        PFSM_cbFunc?.Call("songqianFailure", errorCode, errorMsg);
    }

    void OnLogout()
    {
        // The scripts receive the name "onLogoutSucc", not the handler's or the event's name.
        // These strings are the contract with Lua, so renaming a handler is harmless but changing
        // a string is not.
        Log.Info("onLogoutSucc");
        PFSM_cbFunc?.Call("onLogoutSucc");
    }

    /// <summary>
    /// Only tells the script and leaves the game running, unlike OnChannelExit.
    /// </summary>
    void OnGameExit()
    {
        Log.Info("onGameExit");
        PFSM_cbFunc?.Call("onGameExit");
    }

    void OnChannelExit()
    {
        // The quit is requested before the script is told, and this handler writes no log line.
        App.Quit();
        PFSM_cbFunc?.Call("onChannelExit");
    }

    void OnGetPushToken(string? pushToken)
    {
        Log.Info("onGetPushToken");
        PFSM_cbFunc?.Call("onGetPushToken", pushToken);
    }

    void OnCompatCallback(string? jsonParams)
    {
        Log.Info("onCompatCallback = " + jsonParams);
        PFSM_cbFunc?.Call("onCompatCallback", jsonParams);
    }

    void OnBackKey()
    {
        Log.Info("onClickAndroidBackKey");
        PFSM_cbFunc?.Call("onClickAndroidBackKey");
    }

    void OnGetKeyBoardHeight(int height)
    {
        // The number follows the name directly: a height of 300 logs "onGetKeyBoardHeight300".
        Log.Info("onGetKeyBoardHeight" + height);
        PFSM_cbFunc?.Call("onGetKeyBoardHeight", height);
    }

    void OnGetSignalStrength(int strength)
    {
        Log.Info("onGetSignalStrength" + strength);
        PFSM_cbFunc?.Call("onGetSignalStrength", strength);
    }
}
