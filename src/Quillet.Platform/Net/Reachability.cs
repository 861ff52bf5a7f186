using System.Net.NetworkInformation;

namespace Quillet.Platform.Net;

/// <summary>
/// Whether the device has a network at all; it says nothing about the internet beyond it.
/// The world's default reads the operating system; tests and tools may install a fixed answer.
/// </summary>
public sealed class Reachability(Func<NetworkReachability> read)
{
    public Reachability()
        : this(FromSystem)
    {
    }

    public NetworkReachability Current => read();

    public static Reachability Fixed(NetworkReachability value) => new(() => value);

    /// <summary>A desktop has no carrier network: any interface that is up, loopback aside, is a local network.</summary>
    private static NetworkReachability FromSystem()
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
