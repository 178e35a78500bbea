using Engine.Lua;

namespace Client.Shell;

/// <summary>Where <see cref="AssetLoaderManager.GetBasePath"/> points.</summary>
[ScriptFacing]
public enum AssetSource
{
    /// <summary>The download address the scripts set.</summary>
    Online = 1,
    /// <summary>The bundle folder inside the application package.</summary>
    StreamingAssets = 2,
    /// <summary>The bundle cache in the persistent data folder.</summary>
    Cache = 3,
}
