// Standard validation of a server certificate chain: trusted root, validity period, host name.
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Sorvik.Engine;

/// <summary>
/// The one certificate validation of the HTTP service; no code path accepts every certificate. Thread-safe.
/// </summary>
public static class CertificateCheck
{
    private static readonly Oid s_ServerAuth = new("1.3.6.1.5.5.7.3.1");
    private static volatile X509Certificate2Collection? s_CustomTrustRoots;

    /// <summary>
    /// Trust anchors used in place of the system's trusted roots (a private deployment's own authority); null, the
    /// default, trusts the system store. The chain, validity and host checks stay the same either way.
    /// </summary>
    public static X509Certificate2Collection? CustomTrustRoots
    {
        get => s_CustomTrustRoots;
        set => s_CustomTrustRoots = value;
    }

    /// <summary>The standard verifier, for https calls that bring none of their own.</summary>
    public static ICertificateVerifier Standard { get; } = new StandardVerifier();

    /// <summary>
    /// True only when the server certificate chains to a trusted root, every certificate of the chain is within its
    /// validity period now, the server certificate is meant for server authentication, and it names the URI's host.
    /// Revocation is not checked (as the platform's TLS client does by default).
    /// </summary>
    public static bool Validate(Uri serverUri, X509Certificate2[] certs)
    {
        if (serverUri == null || certs == null || certs.Length == 0 || certs[0] == null) return false;
        var leaf = certs[0];
        using var chain = new X509Chain();
        var policy = chain.ChainPolicy;
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.VerificationFlags = X509VerificationFlags.NoFlag;
#pragma warning disable RS0030 // a certificate is valid or not by the machine's real time, never a test clock
        policy.VerificationTime = DateTime.Now;
#pragma warning restore RS0030
        policy.ApplicationPolicy.Add(s_ServerAuth);
        for (int i = 1; i < certs.Length; i++)
            if (certs[i] != null) policy.ExtraStore.Add(certs[i]);
        var roots = s_CustomTrustRoots;
        if (roots != null)
        {
            policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            policy.CustomTrustStore.AddRange(roots);
        }
        try
        {
            if (!chain.Build(leaf)) return false;
        }
        catch (CryptographicException)
        {
            return false;
        }
        var host = serverUri.HostNameType == UriHostNameType.IPv6 ? serverUri.Host.Trim('[', ']') : serverUri.IdnHost;
        return host.Length > 0 && leaf.MatchesHostname(host);
    }

    private sealed class StandardVerifier : ICertificateVerifier
    {
        public bool IsValid(Uri serverUri, X509Certificate2[] certs) => Validate(serverUri, certs);
    }
}
