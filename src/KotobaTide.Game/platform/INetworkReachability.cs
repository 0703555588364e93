namespace KotobaTide.Game.Platform;

/// <summary>How the device can reach the network, as the operating system reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's own view of its network connection; asking it sends no request.</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}
