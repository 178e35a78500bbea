namespace Client.Shell;

/// <summary>
/// What the shell needs of the platform facade: files inside the application package (which the
/// file system cannot reach on Android), restarting and leaving the application, the clipboard and
/// whether the device folds.
/// </summary>
public interface IShellPlatform
{
    /// <summary>A file inside the package; a missing or refused file throws.</summary>
    byte[] PFSM_ReadApkFile(string path);

    /// <summary>The same file as UTF-8 text; null when the package holds no such file.</summary>
    string? PFSM_ReadApkAllText(string path);

    /// <summary>Starts the application anew; the running one ends after this frame.</summary>
    void PFSM_RestartApp();

    void PFSM_CopyTextToClipboard(string text);

    bool PFSM_IsFoldable();

    /// <summary>Tells the platform the game exits: the next quit request is not intercepted.</summary>
    void PCSDK_GameExit();
}
