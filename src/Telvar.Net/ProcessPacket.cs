namespace Telvar.Net;

/// <summary>
/// Receives one packet. <paramref name="buff"/> is the wrapper's whole receive buffer; its first
/// bytes, as many as the packet's length, are the unscrambled payload and the rest is left over
/// from earlier packets. A <paramref name="buff"/> of null means the connection has ended (or, for
/// <see cref="ServerSock"/>, could not be made).
/// </summary>
public delegate void ProcessPacket(byte[]? buff, object? param);
