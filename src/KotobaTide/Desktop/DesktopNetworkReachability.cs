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
/// Listing the interfaces reads many system files, too slow for a frame: the first question is answered
/// from the system, later ones from the last answer, which is asked again in the background once it
/// is older than <see cref="MaxAge"/> (a lost connection shows at the check after next at the latest).
/// </summary>
internal sealed class DesktopNetworkReachability : INetworkReachability
{
    /// <summary>How long an answer is given before the system is asked again.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);

    private readonly Func<NetworkReachability> _ask;
    private readonly Func<TimeSpan> _clock;
    private readonly Action<DesktopNetworkReachability> _inBackground;
    private const int Unknown = -1;

    private int _known = Unknown;
    private TimeSpan _askedAt;
    private int _asking;

    public DesktopNetworkReachability()
        : this(AskSystem, static () => Stopwatch.GetElapsedTime(StartTimestamp), static r => ThreadPool.UnsafeQueueUserWorkItem(static r => r.AskAgain(), r, preferLocal: false))
    {
    }

    /// <param name="ask">Asks the system.</param>
    /// <param name="clock">Time since any fixed moment.</param>
    /// <param name="inBackground">Runs the reachability's <c>AskAgain</c> away from the caller's thread.</param>
    internal DesktopNetworkReachability(Func<NetworkReachability> ask, Func<TimeSpan> clock, Action<DesktopNetworkReachability> inBackground)
    {
        _ask = ask;
        _clock = clock;
        _inBackground = inBackground;
    }

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    public NetworkReachability Reachability
    {
        get
        {
            var known = Volatile.Read(ref _known);
            if (known == Unknown)
            {
                var first = _ask();
                _askedAt = _clock();
                Volatile.Write(ref _known, (int)first);
                return first;
            }

            if (_clock() - _askedAt >= MaxAge && Interlocked.CompareExchange(ref _asking, 1, 0) == 0)
            {
                _askedAt = _clock();
                _inBackground(this);
            }

            return (NetworkReachability)known;
        }
    }

    /// <summary>Asks the system and keeps the answer for the next question.</summary>
    internal void AskAgain()
    {
        try
        {
            Volatile.Write(ref _known, (int)_ask());
        }
        finally
        {
            Volatile.Write(ref _asking, 0);
        }
    }

    private static NetworkReachability AskSystem()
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
