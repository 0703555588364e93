/*
 * Checks how ad settings come out of a settings file and how the desktop network state is worked
 * out. The settings tests pass JSON through Load, which writes a real file and runs the loader and
 * the resolve step on it. The network tests hand in made-up interface facts, addresses, a clock
 * and a queue, so their results do not depend on the connections of the machine they run on.
 */
using System.Net;
using System.Net.NetworkInformation;
using KotobaTide.Desktop;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;

namespace KotobaTide.Tests.Desktop;

public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder of its own and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kotobatide-ads-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The argument is raw JSON for the "ads" object, so a string value must bring its own quotes.
    /// Each call overwrites the file, which lets one test load several variants in turn.
    /// </summary>
    private AdSettings Load(string adsJson)
    {
        File.WriteAllText(Path.Combine(_folder, SettingsFile.FileName), "{ \"ads\": " + adsJson + " }");
        return SettingsFile.Load(_folder).Ads.Resolve();
    }

    [Fact]
    public void The_built_in_defaults_have_the_right_forms_and_keep_the_ads_on()
    {
        // The defaults must have no problems of their own: the theory below changes one value at a
        // time and blames that value for what is reported.
        Assert.Empty(AdSettings.Default.Problems());
        Assert.Equal(AdSettings.Default, Load("{}"));
        Assert.Equal(AdSettings.Default with { AdsOff = true }, Load("{ \"off\": true }"));
        Assert.Equal(0.25f, Load("{ \"failureRate\": 0.25, \"loadDelaySeconds\": 3 }").FailureRate);
    }

    /// <summary>
    /// Values are raw JSON, hence quoted strings beside bare numbers. The two "is the same as" rows
    /// use ids of the right form that clash with another unit's default, so they reach the
    /// comparison between units; the upper-case banner id already fails on its form.
    /// </summary>
    [Theory]
    [InlineData("sdkKey", "\"short\"", "SDK key")]
    [InlineData("sdkKey", "\"KdfANiHq1o259PTUL2raqja_df5Xdn93qik3ap1NZDhXNc05iKLpqfCqojbow9mpzX2IxQU6JNwzjxG8Sb3Ml!\"", "SDK key")]
    [InlineData("attributionKey", "\"zlhxp0wuxgbn50fictgmf83s8j86er4e\"", "attribution key")]
    [InlineData("attributionKey", "\"ZLHXP0WUXGBN50FICTGMF83S8J86ER4EX\"", "attribution key")]
    [InlineData("bannerAdUnitId", "\"8B8A37DF8051AFFA\"", "banner ad unit")]
    [InlineData("rewardedAdUnitId", "\"3b750896682de2e\"", "rewarded ad unit")]
    [InlineData("rewardedAdUnitId", "\"8b8a37df8051affa\"", "the rewarded ad unit is the same as the banner ad unit")]
    [InlineData("bannerAdUnitId", "\"0ec3a0989ae84ddb\"", "the banner ad unit is the same as the interstitial ad unit")]
    [InlineData("loadDelaySeconds", "-1", "load delay")]
    [InlineData("failureRate", "1.5", "failure rate")]
    public void A_value_of_the_wrong_form_is_reported_without_the_value_and_turns_the_ads_off(string key, string value, string reported)
    {
        // The sink has to exist before Load, because the problems are logged while the settings
        // are read.
        using var log = new MemoryLogSink();

        var settings = Load("{ \"" + key + "\": " + value + " }");

        Assert.True(settings.AdsOff);
        Assert.Contains(log.Lines, l => l.Contains(reported, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("ads stay off", StringComparison.Ordinal));
        var secret = value.Trim('"');
        // Values of three characters or fewer, "-1" and "1.5", are left out, as such short text
        // can turn up in a message by chance.
        Assert.DoesNotContain(log.Lines, l => secret.Length > 3 && l.Contains(secret, StringComparison.Ordinal));
        // Only one setting is replaced per row, so the others keep their defaults, and a message
        // must not give away those keys either.
        Assert.DoesNotContain(log.Lines, l => l.Contains(AdSettings.Default.SdkKey, StringComparison.Ordinal) || l.Contains(AdSettings.Default.AttributionKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three rows are working connections; each later row spoils one fact of the Ethernet
    /// one: its status, its address, its gateway or its type.
    /// </summary>
    [Theory]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, true, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, true, true, NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, true, true, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, false, true, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true, false, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, true, true, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Tunnel, OperationalStatus.Up, true, true, NetworkReachability.NotReachable)]
    public void The_system_network_state_counts_an_interface_that_is_up_with_an_address_beyond_its_link_and_a_gateway(
        NetworkInterfaceType type, OperationalStatus status, bool routable, bool gateway, NetworkReachability expected)
    {
        // The loopback interface is up and comes first in the list, so Classify has to pass over
        // it rather than judge by the first entry.
        var loopback = new InterfaceFacts(NetworkInterfaceType.Loopback, OperationalStatus.Up, false, false);
        Assert.Equal(expected, DesktopNetworkReachability.Classify([loopback, new InterfaceFacts(type, status, routable, gateway)]));
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("169.254.10.3", false)]
    [InlineData("fe80::1", false)]
    [InlineData("::1", false)]
    [InlineData("192.168.1.20", true)]
    [InlineData("2001:db8::5", true)]
    public void Only_addresses_beyond_the_own_link_count(string address, bool routable) =>
        Assert.Equal(routable, DesktopNetworkReachability.IsRoutable(IPAddress.Parse(address)));

    [Fact]
    public void A_lan_beside_a_carrier_network_is_preferred()
    {
        // The carrier is listed first, so taking the first usable interface would give the wrong
        // answer.
        var carrier = new InterfaceFacts(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, true, true);
        var lan = new InterfaceFacts(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true, true);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, DesktopNetworkReachability.Classify([carrier, lan]));
    }

    [Fact]
    public void The_network_state_is_asked_of_the_system_once_then_again_only_in_the_background_when_it_is_old()
    {
        var system = NetworkReachability.ReachableViaLocalAreaNetwork;
        var asked = 0;
        var now = TimeSpan.Zero;
        var background = new Queue<DesktopNetworkReachability>();
        // The lambdas capture the locals, so assigning system or now later changes what the object
        // sees. Enqueue only stores the request, which leaves the test to decide when the
        // background work runs.
        var reachability = new DesktopNetworkReachability(() => { asked++; return system; }, () => now, background.Enqueue);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Reachability);
        Assert.Equal(1, asked);

        // The connection goes; within the answer's age nothing is asked.
        system = NetworkReachability.NotReachable;
        now += DesktopNetworkReachability.MaxAge / 2;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Reachability);
        Assert.Equal(1, asked);
        Assert.Empty(background);

        // Once old, the caller still gets the last answer at once; one asking is queued, not two.
        now += DesktopNetworkReachability.MaxAge;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Reachability);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Reachability);
        Assert.Equal(1, asked);
        Assert.Single(background);

        // Runs the queued request here on the test's thread; until then the old answer stands.
        background.Dequeue().AskAgain();
        Assert.Equal(2, asked);
        Assert.Equal(NetworkReachability.NotReachable, reachability.Reachability);

        // After that asking a new one can be queued again when its answer is old.
        now += DesktopNetworkReachability.MaxAge;
        // Read only for its side effect of queueing. The clock is at 2.5 times MaxAge and the last
        // asking was at 1.5, so an answer exactly MaxAge old already counts as old.
        _ = reachability.Reachability;
        Assert.Single(background);
    }
}
