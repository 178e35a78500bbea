using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Platform;

namespace Client.Platform.Desktop;

/// <summary>
/// The game's activity class on a desktop: the processor's name, restart, the clipboard, the display notch,
/// memory in use, files inside the package (the installed streaming-assets files), the photo cut, foldability,
/// the UI thread, the window's layout attributes and the activities it starts. Every object made of the class
/// shares one state; <see cref="Current"/> is the activity in front.
/// </summary>
public sealed class DesktopActivity : JavaClassPeer
{
    const string ClassNameText = AndroidClassNames.Activity;

    readonly AndroidBridge _bridge;
    readonly List<IntentPeer> _started = new();

    public DesktopActivity(AndroidBridge bridge) : base(ClassNameText)
    {
        _bridge = bridge;
        Current = new Instance(this);
        Window = new WindowPeer();
        PhotoCut = new StandInSender(bridge, GameSdkReceiverName, "CutPhotoOnComplete");
    }

    /// <summary>The scene object the photo cut answers to.</summary>
    public const string GameSdkReceiverName = "GameSdkCallback";

    /// <summary>The activity in front.</summary>
    public JavaObjectPeer Current { get; }

    /// <summary>The activity's window and its layout attributes.</summary>
    public WindowPeer Window { get; }

    /// <summary>Restarts the application; by default this executable runs again with its arguments and this run quits.</summary>
    public Action Restart { get; set; } = RestartProcess;

    /// <summary>Whether the device folds.</summary>
    public bool Foldable { get; set; }

    public string PackageName { get; set; } = "com.tarvo.drusk";

    /// <summary>The file the photo cut answers with; null answers nothing (the player gave up).</summary>
    public string? PhotoCutFile { get; set; }

    /// <summary>Sends the photo cut's answers.</summary>
    public StandInSender PhotoCut { get; }

    /// <summary>The intents the activity was asked to start, in order.</summary>
    public IReadOnlyList<IntentPeer> StartedActivities
    {
        get { lock (_started) return _started.ToList(); }
    }

    public override JavaObjectPeer New(object?[] args)
    {
        JavaArgs.Count(args, 0, ClassName, "<init>");
        return new Instance(this);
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

    static void RestartProcess()
    {
        var (file, arguments) = RestartCommand();
        Log.Info("PFSM_RestartApp: " + file + " " + string.Join(' ', arguments));
        var start = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using (Process.Start(start)) { }
        App.Quit();
    }

    static string CpuName()
    {
        const string cpuInfo = "/proc/cpuinfo";
        if (File.Exists(cpuInfo))
            foreach (string line in File.ReadLines(cpuInfo))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':', StringComparison.Ordinal) is int colon and > 0)
                    return line[(colon + 1)..].Trim();
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>A file inside the package: the installed streaming-assets file; null when there is none.</summary>
    static byte[]? ReadPackageFile(string? inside)
    {
        string root = Path.GetFullPath(App.StreamingAssetsPath);
        if (string.IsNullOrEmpty(inside) || inside.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(inside))
            throw new UnauthorizedAccessException("not a path inside the package: " + inside);
        string full = Path.GetFullPath(Path.Join(root, inside));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException("the path leads outside the package: " + inside);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    void StartActivity(IntentPeer intent)
    {
        lock (_started) _started.Add(intent);
    }

    sealed class Instance(DesktopActivity activity) : JavaObjectPeer(ClassNameText)
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "getCPUName":
                    JavaArgs.Count(args, 0, ClassName, method);
                    return CpuName();
                case "RestartApp":
                    JavaArgs.Count(args, 0, ClassName, method);
                    activity.Restart();
                    return null;
                case "CopyTextToClipboard":
                    JavaArgs.Count(args, 1, ClassName, method);
                    Clipboard.Text = JavaArgs.Text(args, 0, ClassName, method) ?? "";
                    return null;
                case "GetNotchIsEnable":
                    JavaArgs.Count(args, 0, ClassName, method);
                    return activity._bridge.Desktop.Device.HasNotch;
                case "GetNotchWidth":
                    JavaArgs.Count(args, 0, ClassName, method);
                    return activity._bridge.Desktop.Device.NotchWidth;
                case "GetNotchHeight":
                    JavaArgs.Count(args, 0, ClassName, method);
                    return activity._bridge.Desktop.Device.NotchHeight;
                case "GetOccupyMemory":
                    JavaArgs.Count(args, 0, ClassName, method);
                    using (var self = Process.GetCurrentProcess()) return (int)(self.WorkingSet64 / (1024 * 1024));
                case "ReadApkFile":
                    JavaArgs.Count(args, 1, ClassName, method);
                    return ReadPackageFile(JavaArgs.Text(args, 0, ClassName, method));
                case "CutPhoto":
                    JavaArgs.Count(args, 1, ClassName, method);
                    JavaArgs.Int(args, 0, ClassName, method);
                    if (activity.PhotoCutFile is { } file) activity.PhotoCut.Send(file);
                    return null;
                case "isFoldable":
                    JavaArgs.Count(args, 1, ClassName, method);
                    JavaArgs.Object<JavaObjectPeer>(args, 0, ClassName, method);
                    return activity.Foldable;
                case "shouldShowRequestPermissionRationale":
                    JavaArgs.Count(args, 1, ClassName, method);
                    JavaArgs.Text(args, 0, ClassName, method);
                    return activity._bridge.Desktop.Device.ShowsPermissionRationale;
                case "runOnUiThread":
                    JavaArgs.Count(args, 1, ClassName, method);
                    activity._bridge.RunOnUiThread(JavaArgs.Object<JavaRunnable>(args, 0, ClassName, method).Run);
                    return null;
                case "getWindow":
                    JavaArgs.Count(args, 0, ClassName, method);
                    return activity.Window;
                case "getApplicationInfo":
                    JavaArgs.Count(args, 0, ClassName, method);
                    return new ApplicationInfoPeer(activity.PackageName);
                case "startActivity":
                    JavaArgs.Count(args, 1, ClassName, method);
                    activity.StartActivity(JavaArgs.Object<IntentPeer>(args, 0, ClassName, method));
                    return null;
                default:
                    return base.Call(method, args);
            }
        }
    }
}
