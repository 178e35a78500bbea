namespace Client.Shell;

/// <summary>
/// What the shell needs of the platform facade: files inside the application package (which the
/// file system cannot reach on Android), restarting the application and the clipboard.
/// </summary>
public interface IShellPlatform
{
    byte[] PFSM_ReadApkFile(string path);

    string PFSM_ReadApkAllText(string path);

    void PFSM_RestartApp();

    void PFSM_CopyTextToClipboard(string text);
}
