using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace KotobaTide.Rooms;

/// <summary>How a room client connects. The defaults are what the game uses.</summary>
public sealed record RoomClientOptions
{
    public static readonly RoomClientOptions Default = new();

    /// <summary>
    /// One more certificate to trust as the root of the server's chain, besides the system's roots: for a
    /// server with its own certificate (a self-signed one on a test machine). Every other check still holds:
    /// the name must match and the chain must be valid, only this one root is added. Null: the system's roots.
    /// </summary>
    public X509Certificate2? TrustedRoot { get; init; }

    /// <summary>How long to wait before each try to connect again after a connection breaks; then the room is lost.</summary>
    public IReadOnlyList<TimeSpan> RetryDelays { get; init; } =
        [TimeSpan.Zero, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20)];

    /// <summary>How long connecting may take before it is given up.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The server certificate check for this client: the system's own, with <see cref="TrustedRoot"/> added as a root.</summary>
    internal bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        // Only a chain that failed for want of a root can be mended by the one root this client was given.
        if (TrustedRoot is not { } root || errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }

        using var presented = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1"));
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(presented.RawDataMemory.Span))
                {
                    custom.ChainPolicy.ExtraStore.Add(element.Certificate);
                }
            }
        }

        return custom.Build(presented);
    }
}
