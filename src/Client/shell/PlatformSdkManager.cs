using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Platform;

namespace Client.Shell;

/// <summary>
/// The platform facade of a desktop build: the application restarts by running its own executable again
/// with its arguments, the clipboard is the system's (through the window layer), files "inside the
/// package" are the installed game's streaming-assets files, and no desktop folds. One instance per
/// run, made under a lock on first use.
/// </summary>
public sealed class PlatformSdkManager : IShellPlatform
{
    static readonly Lock s_lock = new();

    PlatformSdkManager() { }

    /// <summary>The run's facade, made on first use.</summary>
    public static PlatformSdkManager PFSM_GetInstance()
    {
        var context = ClientContext.Current;
        if (context.SdkManager is { } made) return made;
        lock (s_lock)
        {
            context.SdkManager ??= new PlatformSdkManager();
            return context.SdkManager;
        }
    }

    public void PFSM_RestartApp()
    {
        var (file, arguments) = RestartCommand();
        Log.Info("PFSM_RestartApp: " + file + " " + string.Join(' ', arguments));
        var start = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using (Process.Start(start)) { }
        App.Quit();
    }

    public void PFSM_CopyTextToClipboard(string text) => Clipboard.Text = text;

    public bool PFSM_IsFoldable() => false;

    public void PCSDK_GameExit()
    {
        Log.Info("PCSDK_GameExit");
        if (Client_Main.Instance is { } main) main.isRealQuitApp = true;
    }

    public byte[] PFSM_ReadApkFile(string path)
    {
        string inside = InsidePath(path);
        Log.Info("ReadApkFile:" + inside);
        return File.ReadAllBytes(PackageFile(inside));
    }

    public string? PFSM_ReadApkAllText(string path)
    {
        string inside = InsidePath(path);
        Log.Info("ReadApkAllText:" + inside);
        string file = PackageFile(inside);
        return File.Exists(file) ? Encoding.UTF8.GetString(File.ReadAllBytes(file)) : null;
    }

    /// <summary>The executable of this process and the arguments it was started with (the program's own path first when a host runs it).</summary>
    public static (string File, IReadOnlyList<string> Arguments) RestartCommand()
    {
        string file = Environment.ProcessPath ?? throw new InvalidOperationException("the path of the running executable is not known");
        const string ownCommandLine = "/proc/self/cmdline";
        if (File.Exists(ownCommandLine))
        {
            string[] argv = File.ReadAllText(ownCommandLine).Split('\0');
            int count = argv.Length > 0 && argv[^1].Length == 0 ? argv.Length - 1 : argv.Length;
            return (file, argv[1..count]);
        }
        // Elsewhere the runtime's list starts with the program's assembly; a host such as "dotnet" needs it, the program's own launcher does not.
        string[] args = Environment.GetCommandLineArgs();
        bool hosted = !string.Equals(Path.GetFileNameWithoutExtension(file), Path.GetFileNameWithoutExtension(args[0]), StringComparison.OrdinalIgnoreCase);
        return (file, hosted ? args : args[1..]);
    }

    /// <summary>The package-relative path: every occurrence of the streaming-assets folder followed by "/" is taken out.</summary>
    static string InsidePath(string path) => path.Replace(App.StreamingAssetsPath + "/", "", StringComparison.Ordinal);

    /// <summary>The installed file of a package path; a path that leads outside the game's streaming-assets folder is refused.</summary>
    static string PackageFile(string inside)
    {
        string root = Path.GetFullPath(App.StreamingAssetsPath);
        if (inside.Length == 0 || inside.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(inside))
            throw new UnauthorizedAccessException("ReadApkFile: not a path inside the package: " + inside);
        string full = Path.GetFullPath(Path.Join(root, inside));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException("ReadApkFile: the path leads outside the package: " + inside);
        return full;
    }
}
