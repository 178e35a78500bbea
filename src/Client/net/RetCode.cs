using Engine.Lua;

namespace Client.Net;

/// <summary>The result code every request function of <see cref="HttpRequest"/> is called with first.</summary>
[ScriptFacing]
public enum RetCode
{
    /// <summary>A progress call while the transfer runs.</summary>
    DownLoading = 0,
    Success = 1,
    Failed = 2,
    TimeOut = 3,

    /// <summary>Defined for the scripts; no request produces it.</summary>
    ReCompressError = 4,
}
