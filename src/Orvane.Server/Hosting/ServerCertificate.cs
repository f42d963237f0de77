using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orvane.Server.Hosting;

/// <summary>Loads the servers' TLS certificate from a PEM certificate file and a PEM key file.</summary>
public static class ServerCertificate
{
    /// <summary>The certificate with its private key; throws <see cref="InvalidOperationException"/> with a
    /// message naming the file when either can't be read or they do not belong together.</summary>
    public static X509Certificate2 Load(string certificatePath, string keyPath)
    {
        ArgumentNullException.ThrowIfNull(certificatePath);
        ArgumentNullException.ThrowIfNull(keyPath);
        foreach (string path in new[] { certificatePath, keyPath })
        {
            if (!File.Exists(path))
                throw new InvalidOperationException($"the TLS file {path} does not exist.");
        }
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            if (!pem.HasPrivateKey)
                throw new InvalidOperationException($"the TLS key {keyPath} does not hold the certificate's private key.");
            // A key read from PEM lives only in memory; some platforms can't serve TLS with such a key, so it
            // goes through one PKCS#12 round trip.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), password: null);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException($"the TLS certificate {certificatePath} with the key {keyPath} can't be used: {ex.Message}", ex);
        }
    }
}
