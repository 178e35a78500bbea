using Engine;

namespace Client.Shell;

// The dialogs the entry component owns: the start-up error panel, the message panel, the floating repair button
// and the developer channel page.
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

    // The developer channel page starts the game through DebugSelectInit once a channel is chosen.
    void ShowDeveloperPage()
    {
        if (SceneObject.GetComponent<Client_SelectChannel>() is null) SceneObject.AddComponent<Client_SelectChannel>();
    }
}
