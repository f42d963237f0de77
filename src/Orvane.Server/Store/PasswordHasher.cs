using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Store;

/// <summary>
/// Salted PBKDF2-HMAC-SHA256 over the MD5 hex digest the client sends, stored as
/// "pbkdf2-sha256$iterations$salt$hash" (salt and hash in base64). The digest itself is never kept.
/// </summary>
internal static class PasswordHasher
{
    /// <summary>The current recommendation for PBKDF2-HMAC-SHA256.</summary>
    public const int DefaultIterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltLength = 16;
    private const int HashLength = 32;

    private static readonly byte[] DecoySalt = RandomNumberGenerator.GetBytes(SaltLength);

    /// <summary>The client sends 32 hexadecimal digits.</summary>
    public static bool IsWellFormedDigest(string? digest) =>
        digest is { Length: 32 } && digest.All(char.IsAsciiHexDigit);

    public static string Hash(string digest, int iterations)
    {
        iterations = Math.Max(1, iterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltLength);
        byte[] hash = Derive(digest, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// Checks a digest against a stored hash. With no stored hash (an unknown login id) the same work is
    /// done against a decoy and the answer is no, so the time taken tells nothing about the login id.
    /// <paramref name="needsUpgrade"/> is true for a match whose hash uses fewer than
    /// <paramref name="iterations"/>.
    /// </summary>
    public static bool Check(string digest, string? stored, int iterations, out bool needsUpgrade)
    {
        needsUpgrade = false;
        iterations = Math.Max(1, iterations);
        if (stored is null || !TryParse(stored, out int storedIterations, out byte[] salt, out byte[] expected))
        {
            Derive(digest, DecoySalt, iterations);
            return false;
        }
        byte[] actual = Derive(digest, salt, storedIterations);
        bool match = CryptographicOperations.FixedTimeEquals(actual, expected);
        needsUpgrade = match && storedIterations < iterations;
        return match;
    }

    private static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        salt = hash = [];
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations < 1)
        {
            iterations = 0;
            return false;
        }
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return hash.Length > 0;
    }

    /// <summary>How many hashes this thread has derived (for tests that must see whether one was paid for).</summary>
    [ThreadStatic]
    private static int _derivedOnThisThread;

    internal static int DerivedOnThisThread => _derivedOnThisThread;

    private static byte[] Derive(string digest, byte[] salt, int iterations)
    {
        _derivedOnThisThread++;
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(digest.ToLowerInvariant()), salt, iterations, HashAlgorithmName.SHA256, HashLength);
    }
}
