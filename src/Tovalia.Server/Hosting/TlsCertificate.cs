using System.Security.Cryptography.X509Certificates;

namespace Tovalia.Server.Hosting;

/// <summary>The operator's certificate with its private key: a PKCS#12 file (.pfx, .p12) or one PEM file holding both.</summary>
public static class TlsCertificate
{
    /// <summary>The certificate, or null with <paramref name="error"/> saying why.</summary>
    public static X509Certificate2? Load(string path, out string error)
    {
        error = "";
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            var cert = ext is ".pfx" or ".p12"
                ? X509CertificateLoader.LoadPkcs12FromFile(path, null)
                : X509Certificate2.CreateFromPemFile(path);
            if (!cert.HasPrivateKey)
            {
                error = $"{path} holds no private key";
                return null;
            }
            // A PEM key is ephemeral on some platforms; a PKCS#12 round trip gives one every TLS stack accepts.
            return ext is ".pfx" or ".p12" ? cert : X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            error = $"{path} could not be read as a certificate with its key: {e.Message}";
            return null;
        }
    }
}
