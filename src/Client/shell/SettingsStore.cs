using Engine;

namespace Client.Shell;

/// <summary>
/// Where one run keeps its build settings: loaded from the file on the first access, then kept for the run
/// (restarts inside the run keep them). While the file gives none, every access reads it again.
/// </summary>
public sealed class SettingsStore
{
    readonly Func<string> _path;
    string? _error;

    /// <param name="path">The settings file's path, asked for at each read.</param>
    public SettingsStore(Func<string> path) => _path = path;

    /// <summary>The settings as they stand, without reading the file.</summary>
    public GameSettings? Loaded { get; private set; }

    /// <summary>File name of the main resource archive of builds that ship their resources as archives; empty in this build.</summary>
    public string IosZipFileName { get; set; } = "";

    /// <summary>Names of the archives the first-launch extraction unpacks, in order; none in this build.</summary>
    public List<string>? SubZipFiles { get; set; }

    /// <summary>Marks a store-review build; nothing sets it in this build.</summary>
    public bool IsShenheBuild { get; set; }

    public bool IsShenheOffLine { get; set; }

    /// <summary>The settings, read from the file first while there are none.</summary>
    public GameSettings? Load()
    {
        if (Loaded is null) Read();
        return Loaded;
    }

    /// <summary>Reads the file; keeps the settings there are when it gives none.</summary>
    public void Read()
    {
        var load = GameSettingsLoader.Load(_path());
        _error = load.Error;
        if (load.Settings is not null) Loaded = load.Settings;
        MarkDevelopmentBuild();
    }

    /// <summary>Replaces the settings; null drops them, so the next access reads the file again.</summary>
    public void Install(GameSettings? settings)
    {
        Loaded = settings;
        _error = null;
        MarkDevelopmentBuild();
    }

    /// <summary>The run is a development build for the engine in a Debug build or with a "Develop" setting of <see cref="GameDevelop.Dev"/>.</summary>
    public void MarkDevelopmentBuild()
    {
        if (World.CurrentOrNull is { } world)
            world.App.DevelopmentBuild = App.IsDebugBuild || Loaded?.GetInt("Develop") == (int)GameDevelop.Dev;
    }

    /// <summary>The settings, or a failure that says why there are none.</summary>
    public GameSettings Required => Load()
        ?? throw new InvalidOperationException("GameSetting.Data is null: gamesetting.json could not be loaded" + (_error is null ? "" : " (" + _error + ")"));
}
