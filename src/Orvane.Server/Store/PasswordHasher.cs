using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Store;

/// <summary>
/// Salted PBKDF2-SHA256 over the MD5 hex digest the client sends, stored as
/// "pbkdf2-sha256$iterations$salt$hash" (salt and hash in base64). The digest itself is never kept.
/// </summary>
internal static class PasswordHasher
{
    public const int MinIterations = 100_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltLength = 16;
    private const int HashLength = 32;

    /// <summary>The client sends 32 hexadecimal digits.</summary>
    public static bool IsWellFormedDigest(string? digest) =>
        digest is { Length: 32 } && digest.All(char.IsAsciiHexDigit);

    public static string Hash(string digest, int iterations)
    {
        iterations = Math.Max(iterations, MinIterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltLength);
        byte[] hash = Derive(digest, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string digest, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations)
            || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] actual = Derive(digest, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string digest, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(digest.ToLowerInvariant()), salt, iterations, HashAlgorithmName.SHA256, HashLength);
}
