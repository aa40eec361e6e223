namespace ARPreview.Engine.Platform;

/// <summary>What the device tells about itself: its language and how it reaches the network.</summary>
public sealed class DeviceInfo
{
    public string Language { get; set; } = "English";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
