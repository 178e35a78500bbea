using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Client.Platform;

/// <summary>
/// Sends requests to the account and payment SDK: static calls on its Android bridge class, the ones that carry
/// data with one JSON text. Results of initialise, log in, pay, log out, exit and the push token come back later
/// as answers to "TarvoSdkCallback" (<see cref="ZervaSdkCallback"/>). A failing Android call reaches the caller.
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "The operations belong to the one agent its callers reach through GetInstance.")]
public sealed class ZervaSdkAgent
{
    const string DeviceUuidKey = "TARVO_DEVICE_UUID";

    static ZervaSdkAgent? instance;
    static readonly Lock _lock = new();

    ZervaSdkAgent() { }

    /// <summary>The application id of the build's settings.</summary>
    public static string app_id => PlatformBuildSettings.ZervaAppId;

    /// <summary>The application secret of the build's settings.</summary>
    public static string app_secret => PlatformBuildSettings.ZervaAppSecret;

    public static ZervaSdkAgent GetInstance()
    {
        if (instance is not null) return instance;
        lock (_lock) return instance ??= new ZervaSdkAgent();
    }

    static JavaClass Bridge => new(AndroidClassNames.SdkBridge);

    public void Zerva_init() => Bridge.CallStatic("init", ZervaJson.Write(new Zerva_AppInfo { appId = app_id, appSecret = app_secret }));

    public void Zerva_doLogin() => Bridge.CallStatic("login");

    public void Zerva_Songqian(string? orderId, string? goodName, long amount, string? serverId, string? roleName, string? roleLevel,
        string? extension, string? pcallback, string? flag) =>
        Bridge.CallStatic("pay", ZervaJson.Write(new Zerva_OrderInfo
        {
            order_id = orderId, good_name = goodName, amount = amount, server_id = serverId, role_name = roleName,
            role_level = roleLevel, extension = extension, p_callback = pcallback, flag = flag,
        }));

    public void Zerva_exit() => Bridge.CallStatic("exit");

    public void Zerva_doLogout() => Bridge.CallStatic("logout");

    public void Zerva_setRoleData(string? type, string? role_id, string? role_name, string? role_level, string? server_id, string? server_name,
        string? balance, string? vip, string? role_create_time, string? sword, string? channel) =>
        Bridge.CallStatic("setRoleData", ZervaJson.Write(new Zerva_GameRoleInfo
        {
            balance = balance, role_level = role_level, role_id = role_id, role_name = role_name, server_id = server_id,
            server_name = server_name, type = type, vip = vip, role_create_time = role_create_time, sword = sword, channel = channel,
        }));

    public void Zerva_getPushToken() => Bridge.CallStatic("getPushToken");

    public void Zerva_InvokeMethod(string? methodName, string? jsonParams) => Bridge.CallStatic("tarvoInvokeMethod", methodName, jsonParams);

    /// <summary>Event reports are not sent in this build.</summary>
    public void Zerva_reportEvent(string? content) { }

    public string? Zerva_getUuid() => Bridge.CallStatic<string>("getUuid");

    public bool Zerva_isEmulator() => Bridge.CallStatic<bool>("isEmulator");

    public bool Zerva_isRoot() => Bridge.CallStatic<bool>("isRoot");

    public void Zerva_scan(string? ext) => Bridge.CallStatic("scan", ext);

    /// <summary>The device id kept in the preferences, made (a new GUID) and stored on first use.</summary>
    public static string LocalUUID() => LocalDeviceUuid();

    internal static string LocalDeviceUuid()
    {
        string kept = Prefs.GetString(DeviceUuidKey, "");
        if (kept.Length > 0) return kept;
        string made = Guid.NewGuid().ToString("D");
        Prefs.SetString(DeviceUuidKey, made);
        return made;
    }
}
