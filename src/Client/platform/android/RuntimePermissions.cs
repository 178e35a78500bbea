namespace Client.Platform;

/// <summary>
/// The platform's runtime permission API: whether the player granted a permission, and the request that asks
/// for it. On a desktop the grants are the desktop device's (<see cref="Desktop.DesktopDevice.GrantedPermissions"/>).
/// </summary>
public static class RuntimePermissions
{
    public static bool HasUserAuthorizedPermission(string permission)
    {
        var device = AndroidBridge.Current.Desktop.Device;
        lock (device.GrantedPermissions) return device.GrantedPermissions.Contains(permission);
    }

    /// <summary>Asks the player; on a desktop the request is granted when the device grants requests.</summary>
    public static void RequestUserPermission(string permission)
    {
        var device = AndroidBridge.Current.Desktop.Device;
        if (!device.GrantsRequests) return;
        lock (device.GrantedPermissions) device.GrantedPermissions.Add(permission);
    }
}
