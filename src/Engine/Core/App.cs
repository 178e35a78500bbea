namespace Engine;

public enum AppPlatform { Linux, Windows, MacOS, Android, IOS }

public static class AppPlatformInfo
{
    /// <summary>The platform this process runs on.</summary>
    public static AppPlatform Current =>
        OperatingSystem.IsWindows() ? AppPlatform.Windows :
        OperatingSystem.IsMacOS() ? AppPlatform.MacOS :
        OperatingSystem.IsAndroid() ? AppPlatform.Android :
        OperatingSystem.IsIOS() ? AppPlatform.IOS : AppPlatform.Linux;
}

/// <summary>Application state of a world: identity, folders, focus and pause, quit and low memory.</summary>
public sealed class AppState
{
    readonly World _world;

    internal AppState(World world)
    {
        _world = world;
        var o = world.Options;
        ProductName = o.ProductName;
        CompanyName = o.CompanyName;
        Version = o.Version;
        Platform = o.Platform;
        StreamingAssetsPath = o.StreamingAssetsPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        PersistentDataPath = o.PersistentDataPath ?? DefaultPersistentPath(o.CompanyName, o.ProductName);
        TemporaryCachePath = o.TemporaryCachePath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), o.CompanyName, o.ProductName);
    }

    public string ProductName { get; }
    public string CompanyName { get; }
    public string Version { get; }
    public AppPlatform Platform { get; }
    public string StreamingAssetsPath { get; }
    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }
    public string DataPath { get; } = AppContext.BaseDirectory;

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>Frames per second the host paces to; -1 runs unpaced.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep the display awake while running.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>
    /// Development facilities (forced crashes, the runtime inspector) may act. True in a Debug build of the
    /// engine; a game also turns it on from its own settings.
    /// </summary>
    public bool DevelopmentBuild { get; set; } = App.IsDebugBuild;

    public event Action? LowMemory;

    /// <summary>Raised once when the application starts quitting, after behaviours got OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        _world.BroadcastQuit();
        Raise(Quitting);
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _world.BroadcastFocus(focused);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _world.BroadcastPause(paused);
    }

    /// <summary>Tells the world memory is short (the platform does; tests may too).</summary>
    public void RaiseLowMemory()
    {
        Raise(LowMemory);
    }

    /// <summary>Calls each handler in turn; one that throws is logged and the others still run.</summary>
    static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static string DefaultPersistentPath(string company, string product)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, company, product);
    }
}

/// <summary>The current world's application state.</summary>
public static class App
{
    static AppState A => World.Current.App;

    public static string ProductName => A.ProductName;
    public static string CompanyName => A.CompanyName;
    public static string Version => A.Version;
    public static AppPlatform Platform => A.Platform;
    public static string StreamingAssetsPath => A.StreamingAssetsPath;
    public static string PersistentDataPath => A.PersistentDataPath;
    public static string TemporaryCachePath => A.TemporaryCachePath;
    public static string DataPath => A.DataPath;
    public static bool IsFocused => A.IsFocused;
    public static bool IsPaused => A.IsPaused;
    public static bool IsQuitting => A.IsQuitting;
    public static int TargetFrameRate { get => A.TargetFrameRate; set => A.TargetFrameRate = value; }
    public static bool KeepScreenOn { get => A.KeepScreenOn; set => A.KeepScreenOn = value; }

    /// <summary>The engine was compiled as a Debug build.</summary>
#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    /// <summary>The current world's <see cref="AppState.DevelopmentBuild"/>; false with no world.</summary>
    public static bool IsDevelopmentBuild => World.CurrentOrNull?.App.DevelopmentBuild == true;
    public static void Quit() => A.Quit();

    public static event Action? LowMemory
    {
        add => A.LowMemory += value;
        remove => A.LowMemory -= value;
    }
}

/// <summary>Facts about the device the program runs on.</summary>
public static class Device
{
    public static string Model => Environment.MachineName;
    public static string Name => Environment.MachineName;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static long MemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>A stable id for this machine and user (hash of the machine id file, else of machine and user names).</summary>
    public static string UniqueIdentifier => s_uniqueId.Value;

    static readonly Lazy<string> s_uniqueId = new(() =>
    {
        string seed = Environment.MachineName + "/" + Environment.UserName;
        try
        {
            if (File.Exists("/etc/machine-id")) seed = File.ReadAllText("/etc/machine-id").Trim() + "/" + Environment.UserName;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    });
}
