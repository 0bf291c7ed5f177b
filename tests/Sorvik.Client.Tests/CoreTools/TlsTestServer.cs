// A one-answer-per-connection TLS server on 127.0.0.1 and the certificates the https tests need.
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Sorvik.Client.Tests.CoreTools;

internal static class TestCertificates
{
    /// <summary>A certificate authority of the tests' own.</summary>
    public static X509Certificate2 CreateAuthority()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Sorvik Test Authority", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-60), DateTimeOffset.UtcNow.AddYears(1));
    }

    /// <summary>A server certificate for <paramref name="ipAddress"/>, signed by <paramref name="authority"/> (or self-signed).</summary>
    public static X509Certificate2 CreateServer(X509Certificate2? authority, string ipAddress, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + ipAddress, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Parse(ipAddress));
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        if (authority == null) return request.CreateSelfSigned(notBefore, notAfter);
        var serial = new byte[8];
        RandomNumberGenerator.Fill(serial);
        using var signed = request.Create(authority, notBefore, notAfter, serial);
        return signed.CopyWithPrivateKey(key);
    }
}

/// <summary>Answers every request of every connection with 200 and the body "ok", then closes.</summary>
internal sealed class TlsTestServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly X509Certificate2 m_Certificate;

    public TlsTestServer(X509Certificate2 certificate)
    {
        m_Certificate = certificate;
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "https://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await m_Listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        using var ssl = new SslStream(client.GetStream());
                        await ssl.AuthenticateAsServerAsync(m_Certificate);
                        var seen = new StringBuilder();
                        var buffer = new byte[1];
                        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await ssl.ReadAsync(buffer) == 1)
                            seen.Append((char)buffer[0]);
                        var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                        await ssl.WriteAsync(answer);
                    }
                    catch (Exception)
                    {
                        // The client refused the certificate.
                    }
                }
            });
        }
    }

    public void Dispose() => m_Listener.Stop();
}
