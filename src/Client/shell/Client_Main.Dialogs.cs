using Engine;

namespace Client.Shell;

// The dialogs the entry component owns: the start-up error panel, the message panel and the floating repair button.
public sealed partial class Client_Main
{
    const string ExitTips = "是否要退出游戏";

    /// <summary>Shows the error panel with the text and the OK handler; while an error is shown this changes nothing.</summary>
    public void ShowAlert(string text, Action handler) => ShowAlert(text, handler, 0);

    /// <summary>Disposes the dialogs (the soft restart, the scripts).</summary>
    public void DestoryRepairClientView() => ShownError = null;

    void ShowAlert(string text, Action handler, int code)
    {
        if (ShownError is not null) return;
        ShownError = (code, text);
        Log.Warning("ShowErrorAndRestartApp:" + text + " (OK: " + handler.Method.Name + ")");
    }

    static void ShowTextAlert(string text, Action handler) => Log.Info("Client_Main: " + text + " (OK: " + handler.Method.Name + ")");

    void ShowDeveloperPage()
    {
        Log.Info("Client_Main: the developer page is not built yet; the game starts");
        GameStart();
    }
}
