/*
 * Passes the scripts' SDK calls to two agents, one for accounts and payments and one for device
 * queries and permissions. Queries return the agent's answer directly; requests such as login
 * return nothing, and their outcome comes back as an event through the handlers that call
 * PFSM_cbFunc. A script should therefore set that function before it starts a request.
 */
using Client.Platform;
using Engine;

namespace Client.Shell;

// The account and payment SDK and the device-assist SDK, through their agents.
public sealed partial class PlatformSdkManager
{
    /// <summary>
    /// The agent is asked for at each use and not stored in the facade; Assist works the same way.
    /// </summary>
    static ZervaSdkAgent Sdk => ZervaSdkAgent.GetInstance();

    static ZervaAssistSdkAgent Assist => ZervaAssistSdkAgent.GetInstance();

    public void PFSM_Init()
    {
        // Set before the SDK is called: an answer that arrives during the call then leaves 1 or 2
        // in place, where a later assignment would overwrite it with 99.
        PFSM_InitState = 99;
        Sdk.Zerva_init();
    }

    public void PFSM_DoLogin() => Sdk.Zerva_doLogin();

    /// <summary>Starts a payment; the pay message has no field for the product id, which is not passed on.</summary>
    public void PFSM_Songqian(string? orderId, string? goodName, long amount, string? productId, string? serverId, string? roleName,
        string? roleLevel, string? extension, string? pcallback, string? flag) =>
        Sdk.Zerva_Songqian(orderId, goodName, amount, serverId, roleName, roleLevel, extension, pcallback, flag);

    public void PFSM_DoLogout() => Sdk.Zerva_doLogout();

    public void PFSM_Exit() => Sdk.Zerva_exit();

    public void PFSM_GetPushToken() => Sdk.Zerva_getPushToken();

    public void PFSM_GameInvokeMethod(string? methodName, string? jsonParams) => Sdk.Zerva_InvokeMethod(methodName, jsonParams);

    public void PFSM_ReportEvent(string? content) => Sdk.Zerva_reportEvent(content);

    public void PFSM_SetRoleData(string? type, string? role_id, string? role_name, string? role_level, string? server_id, string? server_name,
        string? balance, string? vip, string? role_create_time, string? sword, string? channel) =>
        Sdk.Zerva_setRoleData(type, role_id, role_name, role_level, server_id, server_name, balance, vip, role_create_time, sword, channel);

    public string? PFSM_GetUuid() => Sdk.Zerva_getUuid();

    public bool PFSM_GetIsSimulator() => Sdk.Zerva_isEmulator();

    public bool PFSM_GetIsRoot() => Sdk.Zerva_isRoot();

    public void PFSM_scan(string? ext) => Sdk.Zerva_scan(ext);

    public bool PFSM_IsOnline() => Assist.ZervaAssist_isOnline();

    public bool PFSM_IsChargingBattery() => Assist.ZervaAssist_isChargingBattery();

    /// <summary>The battery level; 50 when the assist SDK cannot tell.</summary>
    public int PFSM_GetBattery()
    {
        try
        {
            return Assist.ZervaAssist_getBattery();
        }
        catch (JavaException e)
        {
            // Only a JavaException leads to the fallback; any other exception passes on to the
            // caller. A result of 50 can thus be a real level or a failed query, and only the log
            // tells them apart.
            Log.Warning("PFSM_GetBattery: " + e.Message);
            return 50;
        }
    }

    public bool PFSM_HasNotch() => Assist.ZervaAssist_hasNotch();

    public bool PFSM_HasPermission(string permission, bool useSdk)
    {
        Log.Info("KESTRA_ANDROID_HasPermission:" + permission);
        // The SDK answers the opposite question, whether the permission is lacking, so its result
        // is negated: lacking gives false. The other branch already asks whether it is granted.
        return useSdk ? !Assist.ZervaAssist_isLackPermission(permission) : RuntimePermissions.HasUserAuthorizedPermission(permission);
    }

    public void PFSM_RequestPermission(string permission, bool useSdk)
    {
        Log.Info("RequestPermission:" + permission);
        // Returns without a result on both paths; a script can ask PFSM_HasPermission afterwards,
        // with the same useSdk so that the same source answers.
        if (useSdk) Assist.ZervaAssist_requestPermission(permission);
        else RuntimePermissions.RequestUserPermission(permission);
    }

    public string? PFSM_GetUniqueDeviceId() => Assist.ZervaAssist_getUniqueDeviceId();

    public void PFSM_setSoftKeyBoardHeightListener() => Assist.ZervaAssist_setSoftKeyBoardHeightListener();

    public void PFSM_setNetworkStrenListener() => Assist.ZervaAssist_setNetworkStrenListener();
}
