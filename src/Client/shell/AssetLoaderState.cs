namespace Client.Shell;

/// <summary>
/// What <see cref="AssetLoaderManager"/> keeps for one run: the resource-version stamp of the launch check
/// and the bundle base folders, each computed once. Restarts inside the run keep it; the launch check does
/// not run again on them.
/// </summary>
public sealed class AssetLoaderState
{
    string _webAssetbundleBasePath = "";

    /// <summary>The current stamp differs from the stored one; never set back within the run by the launch check.</summary>
    public bool IsNewApp { get; set; }

    /// <summary>The stamp computed by the launch check; empty before it ran.</summary>
    public string ResVersionMd5 { get; set; } = "";

    /// <summary>The download base address of <see cref="AssetSource.Online"/>, as the scripts last set it.</summary>
    public string WebAssetbundleBasePath
    {
        get => _webAssetbundleBasePath;
        set => _webAssetbundleBasePath = value ?? "";
    }

    /// <summary>The packaged bundle folder, once computed.</summary>
    public string? StreamingAssetsBase { get; set; }

    /// <summary>The bundle cache folder, once computed.</summary>
    public string? CacheBase { get; set; }
}
