using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Store;

/// <summary>Game session ids: 128 random bits as 32 lower-case hex digits. The store keeps only their SHA-256.</summary>
internal static class SessionTokens
{
    private const int TokenBytes = 16;

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));

    public static bool IsWellFormed(string? token) =>
        token is { Length: TokenBytes * 2 } && token.All(char.IsAsciiHexDigit);

    public static string Fingerprint(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token.ToLowerInvariant())));
}
