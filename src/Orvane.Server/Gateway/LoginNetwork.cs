using System.Net;
using System.Net.Sockets;

namespace Orvane.Server.Gateway;

/// <summary>The network an address belongs to, for counting failed logins by network: one machine can take
/// many neighbouring addresses (a whole IPv6 /64 is the usual grant), so a retry from any of them is still a
/// retry.</summary>
internal static class LoginNetwork
{
    /// <summary>The address with every bit past the prefix cleared, and the prefix length; IPv4 addresses
    /// mapped into IPv6 count as IPv4. Text that is no address stands for itself.</summary>
    public static string Of(string address, int prefixV4, int prefixV6)
    {
        if (!IPAddress.TryParse(address.Trim('[', ']'), out var ip))
            return address;
        if (ip.IsIPv4MappedToIPv6)
            ip = ip.MapToIPv4();
        var prefix = ip.AddressFamily == AddressFamily.InterNetwork ? prefixV4 : prefixV6;
        Span<byte> bytes = stackalloc byte[16];
        ip.TryWriteBytes(bytes, out var length);
        bytes = bytes[..length];
        prefix = Math.Clamp(prefix, 0, length * 8);
        for (var bit = prefix; bit < length * 8; bit++)
            bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        return new IPAddress(bytes).ToString() + "/" + prefix.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
