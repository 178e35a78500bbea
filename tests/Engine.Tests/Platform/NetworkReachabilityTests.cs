/*
 * Feeds made-up (status, type) pairs to Network.Classify and compares the reachability it returns,
 * so the outcome does not depend on the adapters of the machine running the test.
 */
using System.Net.NetworkInformation;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class NetworkReachabilityTests
{
    const OperationalStatus Up = OperationalStatus.Up;
    const OperationalStatus Down = OperationalStatus.Down;

    /// <summary>
    /// An interface must be up to count: Ethernet that is down gives NotReachable. Order must not
    /// matter either: the local interface wins both when it follows the mobile one (Wwanpp2,
    /// Wireless80211) and when it precedes it (Ethernet, Wwanpp).
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(Up, NetworkInterfaceType.Loopback), (Up, NetworkInterfaceType.Tunnel)], NetworkReachability.NotReachable },
        { [(Down, NetworkInterfaceType.Ethernet)], NetworkReachability.NotReachable },
        { [(Up, NetworkInterfaceType.Wwanpp)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [(Up, NetworkInterfaceType.Wwanpp2), (Up, NetworkInterfaceType.Wireless80211)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(Up, NetworkInterfaceType.Ethernet), (Up, NetworkInterfaceType.Wwanpp)], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_working_local_interface_wins_over_a_mobile_one_and_loopback_and_tunnels_do_not_count(
        (OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, Network.Classify(interfaces));
}
