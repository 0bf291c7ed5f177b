// The certificate hook of https calls.
using System.Security.Cryptography.X509Certificates;

namespace Sorvik.Engine;

/// <summary>
/// Decides whether the certificate chain a server presented is acceptable for <paramref name="serverUri"/>'s host.
/// Called on a network thread during the TLS handshake; must not touch the scene or Lua.
/// </summary>
public interface ICertificateVerifier
{
    /// <param name="certs">The server's certificate first, then the intermediates it sent.</param>
    bool IsValid(Uri serverUri, X509Certificate2[] certs);
}
