using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillon.Net;

/// <summary>
/// TLS for a client connection. The server's certificate is accepted when its SHA-256 fingerprint is the
/// pinned one, or, without a pin, when the system's trust store vouches for it and it names the host.
/// </summary>
public sealed record TlsClientOptions
{
    /// <summary>The name the certificate must carry; null means the address connected to.</summary>
    public string? TargetHost { get; init; }

    /// <summary>SHA-256 fingerprint of the one certificate to accept (64 hex digits; colons and spaces
    /// allowed), or null to rely on the system's trust store.</summary>
    public string? PinnedSha256 { get; init; }

    /// <summary>How long the handshake may take before the connection counts as failed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The fingerprint as 64 upper-case hex digits, or null (with the reason) when it is not one.</summary>
    public static string? NormalizeFingerprint(string? text, out string? error)
    {
        string digits = new((text ?? string.Empty).Where(c => c is not (':' or ' ' or '-')).ToArray());
        if (digits.Length != 64 || !digits.All(char.IsAsciiHexDigit))
        {
            error = "a SHA-256 fingerprint is 64 hex digits (colons allowed)";
            return null;
        }
        error = null;
        return digits.ToUpperInvariant();
    }

    /// <summary>The SHA-256 fingerprint of a certificate, as 64 upper-case hex digits.</summary>
    public static string Fingerprint(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
    }

    /// <summary>Whether the server's certificate is the one to talk to.</summary>
    public bool Accepts(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null)
            return false;
        if (PinnedSha256 is not null)
        {
            string? pin = NormalizeFingerprint(PinnedSha256, out _);
            return pin is not null && CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(pin), System.Text.Encoding.ASCII.GetBytes(Fingerprint(certificate)));
        }
        return errors == SslPolicyErrors.None;
    }

    /// <summary>Why a certificate was refused, for the log.</summary>
    internal string Describe(X509Certificate? certificate, SslPolicyErrors errors) => certificate is null
        ? "the server sent no certificate"
        : PinnedSha256 is not null
            ? string.Format(CultureInfo.InvariantCulture, "its SHA-256 fingerprint {0} is not the pinned one", Fingerprint(certificate))
            : string.Format(CultureInfo.InvariantCulture, "{0} (fingerprint {1})", errors, Fingerprint(certificate));
}
