/*
 * Creates a key and a self-signed certificate in the constructor and writes both as PEM files, the
 * form in which the server settings take them. The fingerprint it keeps is what a client pins to
 * accept this certificate. The files stay until the owner of the folder removes them.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orvane.Server.Tests.Tls;

/// <summary>A self-signed server certificate for 127.0.0.1 and localhost, written as PEM files.</summary>
public sealed class TestCertificate
{
    public TestCertificate(string folder, string name = "server")
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // This OID marks the certificate for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        CertificatePath = Path.Combine(folder, name + ".crt");
        KeyPath = Path.Combine(folder, name + ".key");
        File.WriteAllText(CertificatePath, certificate.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        // The hash covers the DER bytes, not the PEM text: 32 bytes become 64 upper-case digits.
        Sha256 = Convert.ToHexString(SHA256.HashData(certificate.RawData));
    }

    public string CertificatePath { get; }

    public string KeyPath { get; }

    /// <summary>The certificate's SHA-256 fingerprint, 64 hex digits.</summary>
    public string Sha256 { get; }
}
