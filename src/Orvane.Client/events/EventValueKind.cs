namespace Orvane.Event;

/// <summary>Which kind of value an <see cref="EventValue"/> holds.</summary>
public enum EventValueKind : byte
{
    Int32,
    UInt8,
    String,
    Bytes,
    Channel,
}
