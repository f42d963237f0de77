namespace Orvane.Net;

/// <summary>Where the gateway connection writes its debug lines.</summary>
internal static class GatewayLog
{
    public static void Info(string line) => System.Diagnostics.Debug.WriteLine(line);

    public static void Warning(string line) => System.Diagnostics.Debug.WriteLine(line);
}
