using System.Net.NetworkInformation;

namespace Quillet.Platform.Net;

/// <summary>
/// Whether the device has a network at all; it says nothing about the internet beyond it.
/// The desktop host asks the operating system; headless worlds and tools install a fixed answer.
/// </summary>
public sealed class Reachability(Func<NetworkReachability> read)
{
    public NetworkReachability Current => read();

    public static Reachability Fixed(NetworkReachability value) => new(() => value);

    public static Reachability FromSystem() => new(ReadSystem);

    /// <summary>A desktop has no carrier network: any interface that is up, loopback aside, is a local network.</summary>
    private static NetworkReachability ReadSystem()
    {
        try
        {
            var up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
