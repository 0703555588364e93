using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using KotobaTide.Game.Platform;

namespace KotobaTide.Desktop;

/// <summary>What the operating system reports about one network interface.</summary>
internal readonly record struct InterfaceFacts(NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress, bool HasGateway);

/// <summary>
/// The connection state as the operating system sees it: an interface that is up, is not the loopback
/// or a tunnel, has an address beyond its own link and a gateway. Nothing is sent on the network.
/// </summary>
internal sealed class DesktopNetworkReachability : INetworkReachability
{
    /// <summary>
    /// How long, in real time, one answer of the operating system stands: the game asks on its own clock,
    /// which a headless run turns hundreds of times faster than the wall's, and reading every interface is slow.
    /// </summary>
    private static readonly TimeSpan AnswerStands = TimeSpan.FromSeconds(1);

    private NetworkReachability _answer;
    private long _answeredAt;
    private bool _answered;

    public NetworkReachability Reachability
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            if (!_answered || Stopwatch.GetElapsedTime(_answeredAt, now) >= AnswerStands)
            {
                _answer = Ask();
                _answeredAt = now;
                _answered = true;
            }

            return _answer;
        }
    }

    private static NetworkReachability Ask()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(Facts));
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    public static NetworkReachability Classify(IEnumerable<InterfaceFacts> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var facts in interfaces)
        {
            if (facts.Status != OperationalStatus.Up || !facts.HasRoutableAddress || !facts.HasGateway
                || facts.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Unknown)
            {
                continue;
            }

            if (facts.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                result = NetworkReachability.ReachableViaCarrierDataNetwork;
                continue;
            }

            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return result;
    }

    private static InterfaceFacts Facts(NetworkInterface nic)
    {
        var properties = nic.GetIPProperties();
        var routable = properties.UnicastAddresses.Any(a => IsRoutable(a.Address));
        var gateway = properties.GatewayAddresses.Any(g => !g.Address.Equals(IPAddress.Any) && !g.Address.Equals(IPAddress.IPv6Any));
        return new InterfaceFacts(nic.NetworkInterfaceType, nic.OperationalStatus, routable, gateway);
    }

    public static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address))
        {
            return false;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.IsIPv6LinkLocal && !address.IsIPv6Multicast;
        }

        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254) && bytes[0] != 0;
    }
}
