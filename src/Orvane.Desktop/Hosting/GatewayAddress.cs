using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Orvane.Desktop.Hosting;

/// <summary>Turns the gateway address of the settings into the numeric IPv4 address the gateway client dials.</summary>
public static class GatewayAddress
{
    /// <summary>A numeric address as it is; a host name looked up once (its first IPv4 address); null with the
    /// reason when the name does not resolve.</summary>
    public static IPAddress? Resolve(string address, out string? error)
    {
        ArgumentNullException.ThrowIfNull(address);
        error = null;
        if (IPAddress.TryParse(address, out IPAddress? numeric))
        {
            if (numeric.AddressFamily == AddressFamily.InterNetwork)
                return numeric;
            error = $"\"{address}\" is not an IPv4 address";
            return null;
        }

        return LookUp(address, out error);
    }

    // Apart, and never inlined, so that compiling Resolve for a numeric address does not load the name
    // resolution assembly, which would stay resident for the rest of the session.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IPAddress? LookUp(string address, out string? error)
    {
        error = null;
        try
        {
            IPAddress? first = Dns.GetHostAddresses(address, AddressFamily.InterNetwork).FirstOrDefault();
            if (first is null)
                error = $"the host name \"{address}\" has no IPv4 address";
            return first;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            error = $"the host name \"{address}\" cannot be resolved ({e.Message})";
            return null;
        }
    }
}
