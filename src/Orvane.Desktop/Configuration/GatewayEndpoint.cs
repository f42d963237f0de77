/*
 * Holds a gateway address and port, and converts them from and to one text form. Parse serves both
 * the command line and the settings file, reporting bad text through its error instead of
 * throwing.
 */
using System.Globalization;

namespace Orvane.Desktop.Configuration;

/// <summary>A gateway written "ADDRESS:PORT" ("10.1.2.3:19090", "localhost:19090").</summary>
public readonly record struct GatewayEndpoint(string Address, int Port)
{
    /// <summary>Reads "ADDRESS:PORT"; null with the reason when the text is not one.</summary>
    public static GatewayEndpoint? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        string trimmed = text.Trim();
        int colon = trimmed.LastIndexOf(':');
        // Covers no colon (-1), an empty address (0) and an empty port.
        if (colon <= 0 || colon == trimmed.Length - 1)
        {
            error = $"\"{text}\" is not ADDRESS:PORT such as 127.0.0.1:19090";
            return null;
        }

        string address = trimmed[..colon];
        // Splitting at the last colon leaves "::1" from "::1:19090", which is refused here.
        if (address.Contains(':', StringComparison.Ordinal) || address.Any(char.IsWhiteSpace))
        {
            error = $"\"{address}\" is not an IPv4 address or host name";
            return null;
        }

        // NumberStyles.None admits digits only, so "-1" and "+80" fail, as does a number too large
        // for int.
        if (!int.TryParse(trimmed[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            error = $"\"{trimmed[(colon + 1)..]}\" is not a TCP port (0 to 65535)";
            return null;
        }

        error = null;
        return new GatewayEndpoint(address, port);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Address}:{Port}");
}
