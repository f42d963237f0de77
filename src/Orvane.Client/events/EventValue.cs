/*
 * Carries one typed entry of an event as an immutable value. The Of methods and the implicit
 * conversions store the data together with its Kind, and the As methods check that Kind before
 * they hand the data back. Numbers sit in one field and strings, arrays and channel records in the
 * other. Equality goes by content for numbers and strings, but by reference for arrays and
 * channels.
 */
using Orvane.Net;

namespace Orvane.Event;

/// <summary>One data entry of an event: exactly one of a 32-bit integer, an 8-bit unsigned integer,
/// a string, a byte array or a channel record. A reader takes the kind the raiser stored; asking
/// for another kind throws <see cref="InvalidCastException"/>.</summary>
public readonly struct EventValue : IEquatable<EventValue>
{
    /// <summary>
    /// Holds both number kinds and is 0 for the others. A byte of 200 is widened to 200 here, and
    /// the cast in AsByte gives it back unchanged.
    /// </summary>
    private readonly int _number;
    private readonly object? _reference;

    public EventValueKind Kind { get; }

    private EventValue(EventValueKind kind, int number, object? reference)
    {
        Kind = kind;
        _number = number;
        _reference = reference;
    }

    public static EventValue Of(int value) => new(EventValueKind.Int32, value, null);
    public static EventValue Of(byte value) => new(EventValueKind.UInt8, value, null);
    /// <summary>
    /// Null is refused here and in the two methods below, so the As methods can rely on a reference
    /// being present.
    /// </summary>
    public static EventValue Of(string value) => new(EventValueKind.String, 0, value ?? throw new ArgumentNullException(nameof(value)));
    /// <summary>
    /// The array is kept, not copied: a raiser that changes it later changes what the reader gets.
    /// </summary>
    public static EventValue Of(byte[] value) => new(EventValueKind.Bytes, 0, value ?? throw new ArgumentNullException(nameof(value)));
    public static EventValue Of(ChannelData value) => new(EventValueKind.Channel, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The static type at the call decides the kind: the literal 5 becomes Int32, while a byte
    /// variable holding 5 becomes UInt8 and must be read with AsByte.
    /// </summary>
    public static implicit operator EventValue(int value) => Of(value);
    public static implicit operator EventValue(byte value) => Of(value);
    public static implicit operator EventValue(string value) => Of(value);
    public static implicit operator EventValue(byte[] value) => Of(value);
    public static implicit operator EventValue(ChannelData value) => Of(value);

    /// <summary>
    /// Kinds are not converted into each other, so a stored byte throws here even though it would
    /// fit.
    /// </summary>
    public int AsInt32() => Kind == EventValueKind.Int32 ? _number : throw WrongKind(EventValueKind.Int32);
    public byte AsByte() => Kind == EventValueKind.UInt8 ? (byte)_number : throw WrongKind(EventValueKind.UInt8);
    public string AsString() => Kind == EventValueKind.String ? (string)_reference! : throw WrongKind(EventValueKind.String);
    public byte[] AsBytes() => Kind == EventValueKind.Bytes ? (byte[])_reference! : throw WrongKind(EventValueKind.Bytes);
    public ChannelData AsChannel() => Kind == EventValueKind.Channel ? (ChannelData)_reference! : throw WrongKind(EventValueKind.Channel);

    private InvalidCastException WrongKind(EventValueKind wanted) =>
        new($"event value holds {Kind}, not {wanted}");

    /// <summary>
    /// The first part settles numbers and identical references; the second lets two separate string
    /// objects with the same text be equal. An int 5 and a byte 5 differ by Kind, and two arrays
    /// with the same bytes are unequal unless they are the same object.
    /// </summary>
    public bool Equals(EventValue other) =>
        Kind == other.Kind && _number == other._number && ReferenceEquals(_reference, other._reference)
        || Kind == EventValueKind.String && other.Kind == EventValueKind.String && string.Equals((string?)_reference, (string?)other._reference, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is EventValue other && Equals(other);
    /// <summary>
    /// Strings are hashed by text with the same ordinal rule as Equals, since equal values must
    /// give equal hashes for dictionaries and sets to find them.
    /// </summary>
    public override int GetHashCode() => Kind == EventValueKind.String
        ? HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode((string)_reference!))
        : HashCode.Combine(Kind, _number, _reference);
    public static bool operator ==(EventValue left, EventValue right) => left.Equals(right);
    public static bool operator !=(EventValue left, EventValue right) => !left.Equals(right);

    /// <summary>
    /// Bytes are written out as decimal numbers, for example "bytes [1,2]", while a channel shows
    /// only its kind.
    /// </summary>
    public override string ToString() => Kind switch
    {
        EventValueKind.Int32 => $"int {_number}",
        EventValueKind.UInt8 => $"byte {_number}",
        EventValueKind.String => $"string \"{_reference}\"",
        EventValueKind.Bytes => $"bytes [{string.Join(",", (byte[])_reference!)}]",
        _ => "channel",
    };
}
