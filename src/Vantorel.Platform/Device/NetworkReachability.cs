/*
 * Tells three connection states apart; a default-initialised value reads as NotReachable.
 */
namespace Vantorel.Platform.Device;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
