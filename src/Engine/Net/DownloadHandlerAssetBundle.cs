using Engine.Assets;

namespace Engine.Net;

/// <summary>Opens the body as an asset bundle once it has arrived (on the transfer's thread).</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    AssetBundle? _bundle;

    /// <summary>The opened bundle; null until the request succeeded. It belongs to whoever takes it (and unloads it).</summary>
    public AssetBundle? AssetBundle => IsDone ? _bundle : null;

    protected override bool CompleteContent()
    {
        var result = AssetBundle.TryLoadFromMemory(Data ?? [], out var bundle, out string error);
        if (result != BundleError.None)
        {
            Error = "Failed to open the asset bundle: " + error;
            return false;
        }
        _bundle = bundle;
        return true;
    }
}
