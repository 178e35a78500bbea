using Client.Shell;
using Engine;

namespace Client.LuaHost;

// Error capture (the world's ScriptErrorCapture): captured texts go to "Lua_ShowError" on the main thread at the
// next frame. From the host's creation until "Main" has returned (the start-up error window) an exception also
// opens the start-up error dialog with 9003, which the host does here, outside the log's dispatch.
public partial class LuaClient
{
    /// <summary>Texts the running world's host captured and has not yet handed over.</summary>
    public static int CapturedCount => ClientContext.CurrentOrNull?.ErrorCapture.Count ?? 0;

    protected override void Update()
    {
        var capture = _context!.ErrorCapture;
        while (capture.TryTakeStartError(out var error))
        {
            Log.Info("LogMessageReceivedThreaded_Update:" + error.Message);
            Client_Main.ShowErrorAndRestartApp(9003, error.Message + "\n" + error.StackTrace);
        }
        capture.Drain(showError);
    }
}
