/*
 * Declares the messages and parts that the codec and connection tests send through the encoder and
 * decoder. A message derives from NetMessage and hands its number to the base constructor, while a
 * part derives from SerializableObject and has no number. The codec finds the public fields by
 * itself, so their types and order decide the bytes, and renaming, moving or adding one can break
 * the bytes or error texts that tests expect. Classes that override Serialize and Deserialize add
 * bytes of their own around that.
 */
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Tests.Model.IO;

// Message shapes used by the codec tests. Each class covers one kind of field.
// Some fields are only ever written by the decoder.
#pragma warning disable CS0649

internal sealed class TextMessage : NetMessage
{
    /// <summary>
    /// Starts empty because a null text ends the encoding with an error. Tests that want the error
    /// set null themselves.
    /// </summary>
    public string text = string.Empty;
    public TextMessage() : base(5) { }
}

internal sealed class EmptyMessage : NetMessage
{
    public EmptyMessage() : base(7) { }
}

/// <summary>
/// One field of each integer width, 1 + 2 + 4 + 8 = 15 bytes, or 17 with the number.
/// </summary>
internal sealed class NumbersMessage : NetMessage
{
    public byte b;
    public short s;
    public int i;
    public long l;
    public NumbersMessage() : base(8) { }
}

/// <summary>
/// The arrays start empty rather than null, so a test can null a single one and know which field
/// the error must name.
/// </summary>
internal sealed class ArraysMessage : NetMessage
{
    public byte[] bytes = [];
    public short[] shorts = [];
    public int[] ints = [];
    public long[] longs = [];
    public string[] texts = [];
    public ArraysMessage() : base(9) { }
}

internal sealed class IntArrayMessage : NetMessage
{
    public int[] values = [];
    public IntArrayMessage() : base(10) { }
}

internal sealed class ByteArrayMessage : NetMessage
{
    public byte[] values = [];
    public ByteArrayMessage() : base(11) { }
}

internal sealed class StringArrayMessage : NetMessage
{
    public string[] values = [];
    public StringArrayMessage() : base(12) { }
}

/// <summary>
/// A part, not a message: it takes 8 bytes, x then y, with no number ahead of them.
/// </summary>
internal class Point : SerializableObject
{
    public int x;
    public int y;
}

internal sealed class NestedMessage : NetMessage
{
    public byte tag;
    public Point point = new();
    public Point[] points = [];
    public NestedMessage() : base(13) { }
}

/// <summary>
/// Left unsealed so that DerivedFields can extend it, which also passes on the number 14.
/// </summary>
internal class BaseFields : NetMessage
{
    public int baseValue;
    public BaseFields() : base(14) { }
}

internal sealed class DerivedFields : BaseFields
{
    public byte derivedValue;
    [NonSerialized]
    public int skipped;
    /// <summary>
    /// Left out of the encoding because it isn't public, so it needs no attribute as skipped does.
    /// </summary>
    internal int hidden;
    public string last = string.Empty;
    public int Hidden { get => hidden; set => hidden = value; }
}

/// <summary>
/// flag sits between two ints so that a test can see before written and nothing from flag onwards.
/// </summary>
internal sealed class BoolMessage : NetMessage
{
    public int before;
    public bool flag;
    public int after;
    public BoolMessage() : base(15) { }
}

internal sealed class JaggedMessage : NetMessage
{
    public int[][] rows = [];
    public JaggedMessage() : base(16) { }
}

internal sealed class ObjectFieldMessage : NetMessage
{
    /// <summary>
    /// The declared type says nothing about the content, so the encoder has to go by the value
    /// held, at first a boxed int.
    /// </summary>
    public object value = 0;
    public ObjectFieldMessage() : base(17) { }
}

/// <summary>
/// Has no parameterless constructor, so generic code can't create one with a plain
/// Activator.CreateInstance call.
/// </summary>
internal sealed class NoConstructorMessage : NetMessage
{
    public int value;
    public NoConstructorMessage(int value) : base(18) => this.value = value;
}

internal sealed class NoConstructorPart : SerializableObject
{
    public int value;
    public NoConstructorPart(int value) => this.value = value;
}

/// <summary>
/// This message can be created without arguments but its part can't, which puts the obstacle one
/// level down.
/// </summary>
internal sealed class HoldsNoConstructorPart : NetMessage
{
    public NoConstructorPart part = new(1);
    public HoldsNoConstructorPart() : base(19) { }
}

internal sealed class NestedMessageField : NetMessage
{
    public TextMessage inner = new();
    public NestedMessageField() : base(20) { }
}

internal sealed class SelfContaining : SerializableObject
{
    public int value;
    /// <summary>
    /// Refers to its own class, so code that works out a type's fields meets that type again while
    /// still busy with it. The empty default ends the nesting.
    /// </summary>
    public SelfContaining[] children = [];
}

internal sealed class TreeMessage : NetMessage
{
    public SelfContaining root = new();
    public TreeMessage() : base(21) { }
}

/// <summary>
/// Puts a marker byte on each side of its fields: value 5 becomes AA 05 00 00 00 BB. Deserialize
/// has to take the same bytes in the same order.
/// </summary>
internal sealed class FramedPart : SerializableObject
{
    public int value;
    /// <summary>
    /// Private, so it isn't encoded as a field. It stays 0 until Deserialize stores the opening
    /// marker here.
    /// </summary>
    private byte m_marker;

    public byte SeenMarker => m_marker;

    public override void Serialize(BufferWriter writer)
    {
        writer.WriteByte(0xAA);
        base.Serialize(writer);
        writer.WriteByte(0xBB);
    }

    public override void Deserialize(BufferReader reader)
    {
        m_marker = reader.ReadByte();
        base.Deserialize(reader);
        // Takes the closing marker off the stream. Left there, it would be read as the next field,
        // such as after in HoldsFramedPart.
        reader.ReadByte();
    }
}

internal sealed class HoldsFramedPart : NetMessage
{
    public FramedPart part = new();
    public byte after;
    public HoldsFramedPart() : base(22) { }
}

internal sealed class NoFields : SerializableObject
{
}

/// <summary>
/// The elements of marks take no bytes, so the array count ends the message: tag 1 with three marks
/// is 1B 00 01 03 00 00 00.
/// </summary>
internal sealed class EndsWithEmptyObjects : NetMessage
{
    public byte tag;
    public NoFields[] marks = [];
    public EndsWithEmptyObjects() : base(27) { }
}

/// <summary>A message that frames its own fields with a checksum byte, as a class may do by overriding both ways.</summary>
internal sealed class SummedMessage : NetMessage
{
    public byte a;
    public byte b;
    public SummedMessage() : base(28) { }

    public override void Serialize(BufferWriter writer)
    {
        base.Serialize(writer);
        // The sum keeps only its low byte, so 200 + 100 = 300 is written as 2C. Deserialize cuts
        // its own sum the same way before comparing.
        writer.WriteByte((byte)(a + b));
    }

    public override void Deserialize(BufferReader reader)
    {
        // The fields have to be read first, since the check is worked out from them.
        base.Deserialize(reader);
        if (reader.ReadByte() != (byte)(a + b))
            throw new InvalidDataException("checksum");
    }
}

internal sealed class ReadOnlyPart : SerializableObject
{
    public readonly short number;
    public readonly string name = string.Empty;

    public ReadOnlyPart() { }

    public ReadOnlyPart(short number, string name) => (this.number, this.name) = (number, name);
}

/// <summary>Every field read-only: the decoder and the copier set them the way reflection does.</summary>
internal sealed class ReadOnlyMessage : NetMessage
{
    public readonly int number;
    public readonly int[] values = [];
    public readonly ReadOnlyPart part = new();
    public readonly ReadOnlyPart[] parts = [];

    public ReadOnlyMessage() : base(29) { }

    /// <summary>
    /// Chains to the parameterless constructor for the number 29 and the default values, which
    /// these assignments then replace.
    /// </summary>
    public ReadOnlyMessage(int number, int[] values, ReadOnlyPart part, ReadOnlyPart[] parts) : this() =>
        (this.number, this.values, this.part, this.parts) = (number, values, part, parts);
}

internal class NamedBase : NetMessage
{
    public string name = string.Empty;
    public NamedBase() : base(30) { }
}

/// <summary>
/// Inherits name, so a null there is met while encoding this class although another class declares
/// it.
/// </summary>
internal sealed class NamedDerived : NamedBase
{
    public int value;
}

internal sealed class NullableMessage : NetMessage
{
    /// <summary>
    /// Starts null, so a new message can't be encoded until a test sets it.
    /// </summary>
    public int? count;
    public NullableMessage() : base(31) { }
}

internal enum Suit : byte
{
    Spade = 1,
}

internal sealed class EnumMessage : NetMessage
{
    public Suit suit = Suit.Spade;
    public EnumMessage() : base(32) { }
}
