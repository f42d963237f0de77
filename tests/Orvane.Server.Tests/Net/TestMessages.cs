using Quillon.Net.Message;

namespace Orvane.Server.Tests.Net;

public class Ping : NetMessage
{
    public const short Number = 100;
    public string text = string.Empty;
    public int n;

    public Ping() : base(Number) { }
}

public class Pong : NetMessage
{
    public const short Number = 101;
    public string text = string.Empty;
    public int n;

    public Pong() : base(Number) { }
}

/// <summary>Registered, but the test connection has no handler for it.</summary>
public class Shout : NetMessage
{
    public const short Number = 102;
    public int n;

    public Shout() : base(Number) { }
}

/// <summary>Its handler throws.</summary>
public class Boom : NetMessage
{
    public const short Number = 103;

    public Boom() : base(Number) { }
}

/// <summary>A frame of any size up to the limit.</summary>
public class Blob : NetMessage
{
    public const short Number = 104;
    public byte[] data = [];

    public Blob() : base(Number) { }
}
