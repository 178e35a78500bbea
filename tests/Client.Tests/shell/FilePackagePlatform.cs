/*
 * Lets tests see what reached the platform: actions and package reads add a line to Calls in the
 * order made, and the reads return whatever ReadFile gives.
 */
using Client.Shell;

namespace Client.Tests.Shell;

/// <summary>A platform facade whose package files are plain files; it records every call.</summary>
public sealed class FilePackagePlatform : IShellPlatform
{
    public List<string> Calls { get; } = new();
    public Func<string, byte[]> ReadFile { get; set; } = File.ReadAllBytes;

    public byte[] PFSM_ReadApkFile(string path)
    {
        // Recorded before reading, so a read that throws still leaves its entry.
        Calls.Add("ReadApkFile:" + path);
        return ReadFile(path);
    }

    public string? PFSM_ReadApkAllText(string path)
    {
        Calls.Add("ReadApkAllText:" + path);
        return System.Text.Encoding.UTF8.GetString(ReadFile(path));
    }

    public void PFSM_RestartApp() => Calls.Add("RestartApp");

    public void PFSM_CopyTextToClipboard(string text) => Calls.Add("CopyTextToClipboard:" + text);

    /// <summary>
    /// Answers without adding to Calls.
    /// </summary>
    public bool PFSM_IsFoldable() => false;

    public void PCSDK_GameExit() => Calls.Add("GameExit");
}
