namespace Client.Tools;

/// <summary>Components on the log console's object that want to know when it opens.</summary>
public interface ILogConsoleShown
{
    void OnShowLogConsole();
}
