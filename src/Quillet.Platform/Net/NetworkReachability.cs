/*
 * The answers a Reachability can give; reading the system never yields
 * ReachableViaCarrierDataNetwork.
 */
namespace Quillet.Platform.Net;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
