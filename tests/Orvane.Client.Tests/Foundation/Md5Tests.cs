/*
 * Checks the client's own Md5.Hash, which writes its digest into a span given by the caller. Fixed
 * digests pin known inputs, a sweep over lengths compares it with the base library's MD5, and the
 * last test covers the size of the destination.
 */
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Orvane.Client.Tests.Foundation;

public class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Hash_gives_the_reference_digests(string input, string expected)
    {
        Span<byte> digest = stackalloc byte[Md5.DigestSize];
        Md5.Hash(Encoding.ASCII.GetBytes(input), digest);
        Assert.Equal(expected, Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void Hash_agrees_with_the_base_library_at_every_length_up_to_200_bytes()
    {
        // Lengths 0-200 cover a tail that fits its length field and one that needs a second block, around 1-3 blocks.
        var random = new Random(20240917);
        // One buffer is refilled for all lengths and only its first bytes are hashed, so reading
        // past the given span would change the digest and fail.
        byte[] data = new byte[200];
        byte[] digest = new byte[Md5.DigestSize];
        for (int length = 0; length <= data.Length; length++)
        {
            random.NextBytes(data);
            ReadOnlySpan<byte> input = data.AsSpan(0, length);
            Md5.Hash(input, digest);
            // The length is put in the message because a padding error shows only at certain
            // lengths, such as 55 against 56 bytes, where the tail stops fitting in one block.
            Assert.True(MD5.HashData(input).AsSpan().SequenceEqual(digest), $"length {length}");
        }
    }

    [Fact]
    public void Hash_writes_only_the_digest_into_a_longer_destination_and_refuses_a_short_one()
    {
        byte[] destination = new byte[Md5.DigestSize + 4];
        Md5.Hash("abc"u8, destination);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(destination.AsSpan(0, Md5.DigestSize)));
        // The four bytes after the digest must still be zero, as the array was created.
        Assert.Equal(new byte[4], destination[Md5.DigestSize..]);
        // One byte too few must throw, not give a cut digest.
        Assert.Throws<ArgumentException>(() => Md5.Hash("abc"u8, new byte[Md5.DigestSize - 1]));
    }
}
