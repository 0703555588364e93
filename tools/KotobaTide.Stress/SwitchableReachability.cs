using KotobaTide.Game.Platform;

namespace KotobaTide.Stress;

/// <summary>The device's connection as the soak run wants it: there, or gone until it comes back.</summary>
internal sealed class SwitchableReachability : INetworkReachability
{
    public bool Connected { get; set; } = true;

    public NetworkReachability Reachability => Connected ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}
