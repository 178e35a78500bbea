namespace Client.Shell;

/// <summary>
/// Values the game's build supplies (runtime configuration options of the executable), so that
/// secrets of a build live in its build settings rather than in this code.
/// </summary>
public static class ShellBuildSettings
{
    /// <summary>Five-character suffix of the first-launch archive password.</summary>
    public const string ZipMimaName = "Client.Shell.ZipMima";

    /// <summary>The stored tables of the four key pieces that decipher the "panel_public" resource.</summary>
    public const string PanelKeyPiecesName = "Client.Shell.PanelKeyPieces";

    public static string ZipMima => Read(ZipMimaName);

    public static string PanelKeyPieces => Read(PanelKeyPiecesName);

    static string Read(string name) => AppContext.GetData(name) as string ?? "";
}
