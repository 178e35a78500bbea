using Engine.Lua;

namespace Client.Platform;

/// <summary>What the gallery package answers when asked to pick or save: only <see cref="Granted"/> lets it go on.</summary>
[ScriptFacing]
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>What the camera package answers when asked to capture: only <see cref="Granted"/> lets it go on.</summary>
[ScriptFacing]
public enum CameraPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
