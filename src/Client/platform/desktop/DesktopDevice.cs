using System.Net.NetworkInformation;

namespace Client.Platform.Desktop;

/// <summary>
/// The desktop as the device-assist SDK and the runtime permission API see it: network, battery, display notch,
/// the permissions granted and the device id. Read from the machine where it tells, settable for every value.
/// </summary>
public sealed class DesktopDevice
{
    const string PowerSupplies = "/sys/class/power_supply";

    public Func<bool> IsOnline { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Battery level in percent; a machine without a battery reads as full.</summary>
    public Func<int> Battery { get; set; } = () => ReadBattery("capacity") is { } text && int.TryParse(text, out int level) ? level : 100;

    /// <summary>A machine without a battery is on mains power, so charging.</summary>
    public Func<bool> IsCharging { get; set; } = () => ReadBattery("status") is not "Discharging";

    public bool HasNotch { get; set; }

    public int NotchWidth { get; set; }

    public int NotchHeight { get; set; }

    /// <summary>The permissions the player granted; lock it while using it.</summary>
    public HashSet<string> GrantedPermissions { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether a permission request is granted (the player says yes).</summary>
    public bool GrantsRequests { get; set; } = true;

    /// <summary>Whether the platform would explain a permission before asking again.</summary>
    public bool ShowsPermissionRationale { get; set; }

    public string DeviceId { get; set; } = Engine.Device.UniqueIdentifier;

    static string? ReadBattery(string file)
    {
        try
        {
            if (!Directory.Exists(PowerSupplies)) return null;
            foreach (string supply in Directory.GetDirectories(PowerSupplies, "BAT*"))
            {
                string path = Path.Join(supply, file);
                if (File.Exists(path)) return File.ReadAllText(path).Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
