using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tovalia.Client.Tests.Net;

/// <summary>
/// A self-made server certificate for loopback, written as the server takes it (certificate and key in one PEM) and
/// as a client pins it (the certificate alone).
/// </summary>
public sealed class TestCertificate : IDisposable
{
    public TestCertificate(string folder, string name = "server")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // A PEM key is ephemeral on some platforms; a PKCS#12 round trip gives one every TLS stack accepts.
        Certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        Directory.CreateDirectory(folder);
        WithKeyFile = Path.Combine(folder, name + ".pem");
        File.WriteAllText(WithKeyFile, made.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem());
        PinFile = Path.Combine(folder, name + ".crt");
        File.WriteAllText(PinFile, made.ExportCertificatePem());
    }

    /// <summary>The certificate with its private key, for a server.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>Certificate and key in one PEM file (the server's --tls-cert).</summary>
    public string WithKeyFile { get; }

    /// <summary>The certificate alone (the client's server-cert).</summary>
    public string PinFile { get; }

    public void Dispose() => Certificate.Dispose();
}
