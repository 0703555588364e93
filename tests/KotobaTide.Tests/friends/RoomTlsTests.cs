/*
 * Runs a dedicated server process with a certificate made on the spot, and checks who can connect
 * to it over TLS. TlsServer creates a root, has ServerCertificate sign and write the server's
 * file, starts the process with it and waits for the address it prints. The tests then connect
 * with the right root, with no root or a wrong one, or by plain HTTP, and the last one goes
 * through the game's own join screen. Each test disposes the process and the root it was handed,
 * and the temporary folder is deleted afterwards.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using KotobaTide.Game;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Friends;

/// <summary>
/// The dedicated server with a certificate: a test root signs a certificate for 127.0.0.1, written as the
/// password-protected PKCS #12 file that --cert takes. Clients check the certificate as always; the test root
/// is trusted only by the clients that are given it.
/// </summary>
public sealed class RoomTlsTests : IDisposable
{
    /// <summary>
    /// Holds characters outside ASCII, so the same text has to survive both the export of the file
    /// and the server's command line.
    /// </summary>
    private const string Password = "ことば-tide";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and the fixed file
    /// name inside it cannot clash.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kt-tls-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the server that was given a file from this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A root (a certificate authority of its own) that can sign server certificates.</summary>
    internal static X509Certificate2 Root(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority with no limit on path length. Without this, chain
        // building would not accept it as an issuer.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The server certificate's authority key identifier is taken from this extension, so the
        // root must carry it.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // The result holds its private key, which signing needs. Its validity, from a day ago to a
        // week ahead, encloses that of the server certificate.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
    }

    /// <summary>A server certificate for 127.0.0.1 signed by <paramref name="root"/>, written with its key as --cert takes it.</summary>
    internal static string ServerCertificate(X509Certificate2 root, string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients compare the host they dialled with the names listed here. An IP address has to
        // be entered as an address; the common name alone is not enough.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // The usage for TLS server authentication, which clients expect of a server's certificate.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Points to the signing root by its key identifier only, without issuer and serial number.
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        var serial = new byte[12];
        // A random serial number, so that certificates signed by the same root do not share one.
        RandomNumberGenerator.Fill(serial);
        using var signed = request.Create(root, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(2), serial);
        // Signing gives a certificate without a private key. The key must be attached before the
        // export, or the server could not prove that the certificate is its own.
        using var withKey = signed.CopyWithPrivateKey(key);
        var file = Path.Combine(folder, "server.pfx");
        File.WriteAllBytes(file, withKey.Export(X509ContentType.Pkcs12, Password));
        return file;
    }

    /// <summary>
    /// Brings up a server on a new certificate and returns it with its address and root. The caller
    /// owns the process and the root and must dispose both.
    /// </summary>
    private async Task<(RoomProcessTests.Running Server, Uri Url, X509Certificate2 Root)> TlsServer()
    {
        var root = Root("KotobaTide test root");
        var file = ServerCertificate(root, _folder);
        var server = RoomProcessTests.DedicatedServer("0.02", ["--cert", file, "--cert-password", Password]);
        // The address is known only once the server prints it, so this waits for that line and
        // cuts off the prefix.
        var url = new Uri((await server.WaitLine("listening: "))["listening: ".Length..]);
        // Rebuilt from the encoded certificate alone, so what the clients trust carries no private
        // key.
        return (server, url, X509CertificateLoader.LoadCertificate(root.RawData));
    }

    /// <summary>
    /// The same full match as without TLS, with all five clients given the test root. The scheme is
    /// checked first, so the match cannot pass by running over plain HTTP.
    /// </summary>
    [Fact]
    public async Task Five_players_play_a_whole_match_over_wss_trusting_the_servers_root()
    {
        var (server, url, root) = await TlsServer();
        using var _ = server;
        using var __ = root;
        Assert.Equal("https", url.Scheme);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var (code, lines, players) = await RoomServerTests.FiveAsync([url], cancel.Token, options: new RoomClientOptions { TrustedRoot = root });
        var ended = await Task.WhenAll(lines);

        Assert.All(ended, line => Assert.Equal(ended[0], line));
        Assert.StartsWith("room: " + code + " seats: ", ended[0]);
        Assert.Equal(5, ended[0].Split("(player)").Length - 1);
        Assert.All(players, p => Assert.NotNull(p.Client.Lobby));
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }
    }

    /// <summary>
    /// The first value picks the client's setup in the test below, the second is text that the
    /// error message must contain.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // Nothing added: the system's roots do not know the test root.
        { "no root given", "certificate" },
        // Another root than the one that signed the server's certificate is no help.
        { "another root", "certificate" },
        // Plain HTTP to a port that only speaks TLS.
        { "http://", "https://" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_client_that_cannot_trust_the_server_or_speaks_plain_http_to_it_is_refused_with_a_clear_message(string how, string said)
    {
        var (server, url, root) = await TlsServer();
        using var _ = server;
        using var __ = root;
        using var other = Root("Somebody else");
        // The third case changes only the scheme, keeping the port and passing the right root, so
        // trust cannot be what makes it fail.
        var (at, options) = how switch
        {
            "no root given" => (url, RoomClientOptions.Default),
            "another root" => (url, new RoomClientOptions { TrustedRoot = other }),
            _ => (new UriBuilder(url) { Scheme = "http" }.Uri, new RoomClientOptions { TrustedRoot = root }),
        };

        // A hang would be a failure too: the guard is far longer than any refusal takes.
        var refused = await Assert.ThrowsAsync<RoomUnreachableException>(() => RoomClient.ConnectAsync(at, options).WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Contains(said, refused.Message, StringComparison.Ordinal);
        // The message must also name the host and port that were tried, so a player can see which
        // address was wrong.
        Assert.Contains(at.Authority, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drives the join form as a player would, with the address typed as host and port only, and
    /// expects the menu to stay up with advice about the scheme.
    /// </summary>
    [Fact]
    public async Task The_join_screen_says_a_TLS_servers_address_begins_with_https_when_typed_without_it()
    {
        var (server, url, root) = await TlsServer();
        using var _ = server;
        using var __ = root;
        using var m = new MatchHarness(options: new GameOptions { Friends = () => new RoomLink(null, RoomServerTests.Fast()) });
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        m.Harness.Click(screen.CodeInput.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        // A well-formed code that belongs to no room here. It only has to fill the form, since the
        // attempt ends at the connection.
        m.Harness.Type(RoomCode.New());
        m.Harness.Click(screen.ServerInput.GetComponent<KotobaTide.Engine.UI.RectTransform>()!);
        m.Harness.Type(url.Authority);
        m.Harness.Click(m.ButtonNamed("JoinBtn"));
        // The attempt ends some frames after the click, so frames are run until the message
        // appears.
        NetworkWait.Frames(m.Harness, () => screen.MenuMessage.Value.Contains("https://", StringComparison.Ordinal), "the message");
        Assert.Equal("menu", screen.Showing);
        Assert.Contains("つながりません", screen.MenuMessage.Value, StringComparison.Ordinal);
    }
}
