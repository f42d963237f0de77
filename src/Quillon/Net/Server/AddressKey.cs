using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillon.Net.Server;

/// <summary>
/// A peer's address as two numbers, for looking an accepted peer up without making an <see cref="IPAddress"/>.
/// IPv4 addresses are kept in their IPv4-mapped IPv6 form, so a v4 peer on a dual-stack listener and the same
/// peer on an IPv4 one are the same key.
/// </summary>
internal readonly record struct AddressKey(ulong High, ulong Low)
{
    private const ulong MappedV4Prefix = 0x0000_FFFF_0000_0000UL;

    /// <summary>The 4 bytes of an IPv4 address in network order.</summary>
    public static AddressKey FromIPv4(ReadOnlySpan<byte> bytes) => new(0, MappedV4Prefix | BinaryPrimitives.ReadUInt32BigEndian(bytes));

    /// <summary>The 16 bytes of an IPv6 address in network order.</summary>
    public static AddressKey FromIPv6(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));

    public static AddressKey From(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return address.AddressFamily == AddressFamily.InterNetwork ? FromIPv4(bytes[..4]) : FromIPv6(bytes);
    }

    /// <summary>True for an IPv4 address (plain or mapped).</summary>
    public bool IsIPv4 => High == 0 && (Low & 0xFFFF_FFFF_0000_0000UL) == MappedV4Prefix;

    /// <summary>The IPv4 address as a number in host order (a.b.c.d is a&lt;&lt;24 | …); only for <see cref="IsIPv4"/>.</summary>
    public uint IPv4 => (uint)Low;

    /// <summary>The address as the rest of the server shows it: IPv4 plainly, IPv6 as itself.</summary>
    public IPAddress ToAddress()
    {
        if (IsIPv4)
        {
            Span<byte> v4 = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(v4, IPv4);
            return new IPAddress(v4);
        }
        Span<byte> v6 = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64BigEndian(v6, High);
        BinaryPrimitives.WriteUInt64BigEndian(v6[8..], Low);
        return new IPAddress(v6);
    }
}
