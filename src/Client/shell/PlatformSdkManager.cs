using Engine;
using Engine.Lua;

namespace Client.Shell;

/// <summary>
/// The one object through which the scripts, and the start-up shell, reach the platform beyond the engine: the
/// account and payment SDK and the device-assist SDK, the game's activity and picker, the system's services, the
/// command line and screenshots, and on PC the channel SDK. Every asynchronous answer of the two SDKs is relayed
/// to one Lua function as a named event. Made once per run under a lock on first use, never destroyed. On a desktop
/// the Android side is the desktop bridge's (<see cref="Client.Platform.AndroidBridge"/>): the application restarts
/// by running its own executable again, the clipboard is the system's, files "inside the package" are the installed
/// streaming-assets files, and no desktop folds.
/// </summary>
[ScriptFacing]
public sealed partial class PlatformSdkManager : IShellPlatform
{
    static readonly Lock _lock = new();

    /// <summary>The run's facade, made on first use.</summary>
    public static PlatformSdkManager PFSM_GetInstance()
    {
        var context = ClientContext.Current;
        if (context.SdkManager is { } made) return made;
        lock (_lock)
        {
            context.SdkManager ??= new PlatformSdkManager();
            return context.SdkManager;
        }
    }

    /// <summary>The game exits: the entry component lets the next quit request through.</summary>
    public void PCSDK_GameExit()
    {
        Log.Info("PCSDK_GameExit");
        if (Client_Main.Instance is { } main) main.isRealQuitApp = true;
    }
}
