using Engine;

namespace Client.Shell;

/// <summary>The outcome of reading the settings file: the settings, or why there are none.</summary>
public sealed class GameSettingsLoad
{
    GameSettingsLoad(GameSettings? settings, string? error)
    {
        Settings = settings;
        Error = error;
    }

    /// <summary>The settings read; null when there are none.</summary>
    public GameSettings? Settings { get; }

    /// <summary>Why there are no settings (the file is missing, unreadable, empty or holds JSON null); null once loaded.</summary>
    public string? Error { get; }

    public static GameSettingsLoad Loaded(GameSettings settings) => new(settings, null);

    public static GameSettingsLoad Missing(string error) => new(null, error);
}

/// <summary>
/// Reads "gamesetting.json" into <see cref="GameSettings"/>. A file that is missing, unreadable or empty is
/// logged and gives no settings, so that the next access tries again; text that is not a JSON object is
/// logged and its failure goes to the caller.
/// </summary>
public static class GameSettingsLoader
{
    public static GameSettingsLoad Load(string path)
    {
        string? text;
        try
        {
            Log.Info("GameSetting LoadConfig:" + path);
            text = CommonTools.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Error("load gamesetting.json failed:" + path + "\n" + e);
            text = null;
        }

        if (string.IsNullOrEmpty(text))
        {
            string error = "can not find gamesetting.json:" + GameSetting.originalName + "\n" + path;
            Log.Error(error);
            return GameSettingsLoad.Missing(error);
        }

        // The settings are logged once, masked, as the object in force ("GameSetting after ResetData"); here only what was read.
        Log.Info("GameSettingJsonStr:" + GameSetting.originalName + " (" + text.Length + " characters)");
        GameSettings? settings;
        try
        {
            settings = GameSettings.Parse(text);
        }
        catch (Exception)
        {
            Log.Error("parse gamesetting.json failed:" + GameSetting.originalName + "\n" + SettingsLogMask.Apply(text));
            throw;
        }
        return settings is null ? GameSettingsLoad.Missing("gamesetting.json holds JSON null: " + path) : GameSettingsLoad.Loaded(settings);
    }
}
