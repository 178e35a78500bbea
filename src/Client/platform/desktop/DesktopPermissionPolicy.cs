namespace Client.Platform.Desktop;

/// <summary>
/// How the desktop answers the media packages' permission requests, from the desktop device: a permission
/// granted before, or a request the device grants, is granted; otherwise the answer is "ask again" when the
/// platform would explain the permission first, and "denied" when not.
/// </summary>
static class DesktopPermissionPolicy
{
    public static int Ask(DesktopDevice device, string permission)
    {
        lock (device.GrantedPermissions)
        {
            if (device.GrantedPermissions.Contains(permission)) return 1;
            if (device.GrantsRequests)
            {
                device.GrantedPermissions.Add(permission);
                return 1;
            }
        }
        return device.ShowsPermissionRationale ? 2 : 0;
    }
}
