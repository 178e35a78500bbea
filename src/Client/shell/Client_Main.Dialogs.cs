using Engine;

namespace Client.Shell;

// The dialogs the entry component owns: the start-up error panel, the message panel and the floating repair button.
public sealed partial class Client_Main
{
    ErrorAlertView? _alertView;

    /// <summary>The start-up dialogs, made on first use.</summary>
    public ErrorAlertView AlertView => _alertView ??= new ErrorAlertView(this);

    /// <summary>Shows the error panel with the text and the OK handler; answers false when an error is already on screen.</summary>
    public bool ShowAlert(string text, Action handler) => AlertView.ShowErrorAlert(text, handler);

    /// <summary>Destroys the dialogs (the soft restart, the scripts); the next use builds them again.</summary>
    public void DestoryRepairClientView()
    {
        _alertView?.Dispose();
        ShownError = null;
    }

    // Until the developer page exists, a development build waits here; DebugSelectInit starts the game.
    static void ShowDeveloperPage() => Log.Info("Client_Main: no developer page in this build; DebugSelectInit starts the game");
}
