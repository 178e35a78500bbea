/*
 * Holds the result codes in writable statics, which the desktop plugin reads anew at each Init, so
 * a script that overwrites one changes the code reported afterwards.
 */
using Engine.Lua;

namespace GPM;

/// <summary>The result codes of the performance-monitoring plugin.</summary>
[ScriptFacing("GPM")]
public static class GPMError
{
#pragma warning disable CA2211 // the scripts read and may overwrite these, as the plugin's table is defined
    /// <summary>
    /// Has no initialiser, so it starts at 0.
    /// </summary>
    public static int GPM_SUCCESS;
    public static int GPM_FAIL = 1001;
    public static int GPM_INIT_PARAMS_ERROR = 2001;
    public static int GPM_INIT_WITHOUT_USER_IDENTITY = 2002;
    public static int GPM_AGC_AUTH_FAIL = 2003;
    public static int GPM_HTTP_NETWORK_ERROR = 3001;
#pragma warning restore CA2211
}
