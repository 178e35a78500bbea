namespace Client.Tools;

/// <summary>Turns scene and object names into one file or folder name that stays inside the folder it is joined to.</summary>
public static class CaptureFileName
{
    /// <summary>The name with every "/", "\" and ".." replaced by "_".</summary>
    public static string Safe(string? name) =>
        (name ?? "").Replace("..", "_", StringComparison.Ordinal).Replace('/', '_').Replace('\\', '_');
}
