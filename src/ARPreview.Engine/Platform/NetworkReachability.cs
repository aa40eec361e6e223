/*
 * Network states held by DeviceInfo, which starts as local-area.
 */
namespace ARPreview.Engine.Platform;

public enum NetworkReachability
{
    /// <summary>
    /// Zero, so default(NetworkReachability) means no network.
    /// </summary>
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
