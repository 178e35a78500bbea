using Engine.Lua;

namespace GPM;

/// <summary>The record the scripts fill and hand to <see cref="GPMSDK.Init"/>; its texts are passed on as they are, never logged or kept.</summary>
[ScriptFacing("GPM")]
public sealed class GPMInitParams
{
    public string? AppId;
    public string? ClientId;
    public string? ClientSecret;
    public string? AccessToken;
    public string? UserIdentity;

    /// <summary>Whether the plugin marks each scene load and unload by itself once the collector runs.</summary>
    public bool AutoCollectScene;

    public string? DataPath;
    public int LogLevel;

    /// <summary>Receives the initialisation result code (one of <see cref="GPMError"/>).</summary>
    public Action<int>? OnInitResult;
}
