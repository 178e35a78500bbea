/*
 * Keeps script calls meant for other platforms callable, with empty bodies, a single log line or a
 * fixed answer. None of the methods reads or changes the facade's state, so they can be called in
 * any order and before any SDK is initialised. A Lua function passed in is never called, so a
 * script must not wait for its answer.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;

namespace Client.Shell;

// Operations of the iOS, web-SDK and OpenHarmony builds: their names and arguments are kept; here they do nothing
// beyond a log line, and the Lua functions handed to them are not stored.
[SuppressMessage("Performance", "CA1822", Justification = "The scripts call these on the facade, as on the builds that have them.")]
public sealed partial class PlatformSdkManager
{
    public void PFSM_openWebview(string? url, string? js, string? config) { }

    public void PFSM_in_a_p(string? a, string? b, string? c, string? d) { }

    public void PFSM_channel_p(string? gameOrderId, string? sdkOrderId, string? productID, string? productName, string? money, string? serverNO,
        string? serverName, string? roldId, string? roleName, string? level, string? sex, string? vip, string? config, string? callback)
    { }

    public void PFSM_PlayVideo(string? videoName, string? suffix) { }

    public void PFSM_IOSRequestPermission(int permission) { }

    /// <summary>
    /// Static, unlike most methods here; the text is dropped and does not reach the log.
    /// </summary>
    public static void PFSM_NSLog(string? str) { }

    public static void PFSM_ActiveNSLog(bool value) { }

    public void OPENHARMONYSDK_SetCallBack(LuaFunction? func) { }

    public void OPENHARMONYSDK_InvokeMethod(string? json_str) { }

    public void OPENHARMONYSDK_GameExit() { }

    public void OPENHARMONYSDK_OpenUrl(string? url) { }

    public void PFSM_WebSdkInitAuth(LuaFunction? func) => Log.Info("PFSM_WebSdkInitAuth: websdk申请权限");

    /// <summary>
    /// Callers get null, not an empty text or empty JSON, and must test for it before parsing.
    /// </summary>
    public string? PFSM_WebSdkGetDeviceInfo()
    {
        Log.Info("PFSM_WebSdkGetDeviceInfo:websdk获取设备信息");
        return null;
    }

    public string? PFSM_WebSdkGetCAIDInfo()
    {
        Log.Info("PFSM_WebSdkGetCAIDInfo:websdk获取CAID信息");
        return null;
    }

    public void PFSM_WebSdkGetASAInfo(LuaFunction? func) => Log.Info("PFSM_WebSdkGetASAInfo:websdk获取ASA信息");

    public void PFSM_ShowProtocol(string? jsonStr, LuaFunction? func) => Log.Info("PFSM_ShowProtocol:" + jsonStr);

    /// <summary>
    /// No charge is started and no failure is reported to the function. A null id is formatted as
    /// nothing: "orderId:,productId:p1".
    /// </summary>
    public void PFSM_WebSdkSendCharge(string? orderId, string? productId, LuaFunction? func) =>
        Log.Info(string.Format(null, "PFSM_WebSdkSendCharge,orderId:{0},productId:{1}", orderId, productId));

    public void PFSM_IOSShenheBuy(string? productId, LuaFunction? func) => Log.Info(string.Format(null, "PFSM_IOSShenheBuy,productId:{0}", productId));

    /// <summary>Has no caller; a file dialog exists on no platform of this build.</summary>
    public static string OpenFileDialog() => "";
}
