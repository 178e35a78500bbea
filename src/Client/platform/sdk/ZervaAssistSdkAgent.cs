using System.Diagnostics.CodeAnalysis;
namespace Client.Platform;

/// <summary>
/// Calls the device-assist SDK: static calls on its Android classes with the current activity first. The two
/// listeners report later to "TarvoAssistSdkCallback" (<see cref="ZervaAssistSdkCallback"/>).
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "The operations belong to the one agent its callers reach through GetInstance.")]
public sealed class ZervaAssistSdkAgent
{
    static ZervaAssistSdkAgent? instance;
    static readonly Lock _lock = new();

    ZervaAssistSdkAgent() { }

    public static ZervaAssistSdkAgent GetInstance()
    {
        if (instance is not null) return instance;
        lock (_lock) return instance ??= new ZervaAssistSdkAgent();
    }

    /// <summary>The current activity, fetched afresh on every use.</summary>
    public static JavaObject Activity => AndroidBridge.Current.GetCurrentActivity();

    public bool ZervaAssist_isOnline() => Ask<bool>(AndroidClassNames.Assist, "isOnline");

    public bool ZervaAssist_isChargingBattery() => Ask<bool>(AndroidClassNames.Assist, "isChargeBattery");

    public int ZervaAssist_getBattery() => Ask<int>(AndroidClassNames.Assist, "getBattery");

    public bool ZervaAssist_hasNotch() => Ask<bool>(AndroidClassNames.DisplayUtil, "hasNotch");

    public bool ZervaAssist_isLackPermission(string? permission) => Ask<bool>(AndroidClassNames.Assist, "isLackPermission", permission);

    public void ZervaAssist_requestPermission(string? permission) => Ask<object>(AndroidClassNames.Assist, "requestPermission", permission);

    public string? ZervaAssist_getUniqueDeviceId() => Ask<string>(AndroidClassNames.Assist, "getAndroid_ID");

    public void ZervaAssist_setSoftKeyBoardHeightListener() => Ask<object>(AndroidClassNames.SoftKeyBoardListener, "setListener");

    public void ZervaAssist_setNetworkStrenListener() => Ask<object>(AndroidClassNames.NetUtil, "getAutoNetWork");

    /// <summary>The device id kept in the preferences, made and stored on first use.</summary>
    public static string LocalUUID() => ZervaSdkAgent.LocalDeviceUuid();

    /// <summary>An Android array of strings holding the texts.</summary>
    public static JavaObject ZervaAssist_javaArrayFromCS(string[] values)
    {
        var arrays = new JavaClass(AndroidClassNames.ReflectArray);
        var array = arrays.CallStatic<JavaObject>("newInstance", new JavaClass(AndroidClassNames.String), values.Length)!;
        for (int i = 0; i < values.Length; i++)
        {
            using var text = new JavaObject(AndroidClassNames.String, values[i]);
            arrays.CallStatic("set", array, i, text);
        }
        return array;
    }

    static T? Ask<T>(string className, string method, params object?[] more)
    {
        using var activity = Activity;
        object?[] args = [activity, .. more];
        return new JavaClass(className).CallStatic<T>(method, args);
    }
}
