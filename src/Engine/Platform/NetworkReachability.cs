using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's network reachability, read from its network interfaces each time.</summary>
public static class Network
{
    public static NetworkReachability Reachability
    {
        get
        {
            try { return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(i => (i.OperationalStatus, i.NetworkInterfaceType))); }
            catch (NetworkInformationException e)
            {
                Log.Warning("Network: the interfaces cannot be read: " + e.Message);
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>A local network when any working interface other than loopback and tunnels is up; else a mobile one; else none.</summary>
    public static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Unknown) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) best = NetworkReachability.ReachableViaCarrierDataNetwork;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return best;
    }
}
