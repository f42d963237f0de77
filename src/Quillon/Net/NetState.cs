namespace Quillon.Net;

/// <summary>Connection state of a <see cref="NetClient"/>.</summary>
public enum NetState : byte
{
    Closed = 0,
    Connecting = 1,
    Connected = 2,
}
