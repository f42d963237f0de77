/*
 * Pins the bytes that the codec writes for each kind of field: a two-byte message number first,
 * then the fields in turn, with no names or type tags. Most tests build one of the test messages,
 * pass it to Wire.Encode and compare the result with bytes spelled out in hex, so a change of
 * layout shows up as a differing byte. Others check which exception ends an encoding that can't be
 * done and what its text says. The last ones drive a BufferWriter directly over a stream to check
 * positions and limits.
 */
using Quillon.Model.IO;

namespace Quillon.Tests.Model.IO;

public class EncodingTests
{
    [Fact]
    public void A_text_message_encodes_its_number_then_the_counted_utf8_bytes()
    {
        // The first 05 00 is the number that TextMessage gives its base constructor. The second is
        // the byte count of the text, followed by the five letters.
        Assert.Equal(Wire.Hex("05 00 05 00 68 6F 6F 6C 61"), Wire.Encode(new TextMessage { text = "hoola" }));
    }

    /// <summary>
    /// An array count takes four bytes, where a text count takes two. Three ints give 03 00 00 00
    /// and then 12 bytes, and an empty array still writes its zero count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, "0A 00 03 00 00 00 01 00 00 00 02 00 00 00 03 00 00 00")]
    [InlineData(new int[0], "0A 00 00 00 00 00")]
    public void An_int_array_is_a_count_then_each_element(int[] values, string hex)
    {
        Assert.Equal(Wire.Hex(hex), Wire.Encode(new IntArrayMessage { values = values }));
    }

    [Fact]
    public void A_byte_array_is_a_count_then_the_bytes()
    {
        Assert.Equal(Wire.Hex("0B 00 03 00 00 00 01 02 03"), Wire.Encode(new ByteArrayMessage { values = [1, 2, 3] }));
    }

    /// <summary>
    /// The count is of bytes, not characters: a가나 has 3 characters but 1 + 3 + 3 = 7 bytes. U+007F
    /// and U+0080 lie on either side of the point where UTF-8 goes from one byte to two.
    /// </summary>
    [Theory]
    [InlineData("", "05 00 00 00")]
    [InlineData("가", "05 00 03 00 EA B0 80")]
    [InlineData("a가나", "05 00 07 00 61 EA B0 80 EB 82 98")]
    [InlineData("ab\u007F", "05 00 03 00 61 62 7F")]
    [InlineData("\u0080", "05 00 02 00 C2 80")]
    public void A_text_is_counted_in_utf8_bytes(string text, string hex)
    {
        Assert.Equal(Wire.Hex(hex), Wire.Encode(new TextMessage { text = text }));
    }

    [Fact]
    public void A_lone_surrogate_is_written_as_the_replacement_character()
    {
        // 0xD800 is a high surrogate with no low one after it, so UTF-8 has no form for it. The
        // encoder writes U+FFFD instead, EF BF BD, and the count of 4 covers those three bytes and
        // the a.
        string lone = new(['a', (char)0xD800]);
        Assert.Equal(Wire.Hex("05 00 04 00 61 EF BF BD"), Wire.Encode(new TextMessage { text = lone }));
    }

    [Theory]
    [InlineData((short)7, "07 00")]
    [InlineData((short)-1, "FF FF")]
    [InlineData((short)0x1234, "34 12")]
    public void A_message_without_payload_is_its_two_byte_number(short number, string hex)
    {
        // The initialiser replaces the 7 set by the constructor, so the encoder must use the
        // current number, not one fixed per class.
        Assert.Equal(Wire.Hex(hex), Wire.Encode(new EmptyMessage { MessageType = number }));
    }

    [Fact]
    public void Numbers_are_little_endian_twos_complement()
    {
        // Each value shows its width and order: 200 is C8, -2 is FE FF, the int comes out as 04 03
        // 02 01 and the long as eight FF bytes.
        var message = new NumbersMessage { b = 200, s = -2, i = 0x01020304, l = -1 };
        Assert.Equal(Wire.Hex("08 00 C8 FE FF 04 03 02 01 FF FF FF FF FF FF FF FF"), Wire.Encode(message));
    }

    [Fact]
    public void Fields_of_the_derived_class_come_first_and_unserialised_or_hidden_fields_stay_out()
    {
        // After the number 14 come derivedValue as 02, last as 01 00 7A, and only then baseValue
        // as 01 00 00 00. The 99 and 98 would appear as 63 and 62 if either field were written.
        var message = new DerivedFields { baseValue = 1, derivedValue = 2, skipped = 99, Hidden = 98, last = "z" };
        Assert.Equal(Wire.Hex("0E 00 02 01 00 7A 01 00 00 00"), Wire.Encode(message));
    }

    [Fact]
    public void Nested_objects_travel_without_a_marker_and_nested_messages_carry_their_number()
    {
        var message = new NestedMessage { tag = 1, point = new Point { x = 2, y = 3 }, points = [new Point { x = 4, y = 5 }] };
        // The bytes are grouped by field: tag, x and y of point, the array count of 1, then x and
        // y of its one element.
        Assert.Equal(Wire.Hex("0D 00 01 02000000 03000000 01000000 04000000 05000000"), Wire.Encode(message));
        // 14 00 is the outer message, number 20. The inner one repeats the full form of a message,
        // 05 00 and then its counted text.
        Assert.Equal(Wire.Hex("14 00 05 00 01 00 41"), Wire.Encode(new NestedMessageField { inner = new TextMessage { text = "A" } }));
    }

    [Fact]
    public void A_field_declared_as_object_is_encoded_by_the_value_it_holds()
    {
        // The boxed int is written just as an int field would be, so the bytes don't tell a reader
        // which type the field held.
        Assert.Equal(Wire.Hex("11 00 2A 00 00 00"), Wire.Encode(new ObjectFieldMessage { value = 42 }));
        Assert.Equal(Wire.Hex("11 00 02 00 00 00 01 02"), Wire.Encode(new ObjectFieldMessage { value = new byte[] { 1, 2 } }));
    }

    /// <summary>
    /// Each row is a factory, so the message is built inside the test that encodes it. The rows
    /// cover null as a field, as an array element and as an element of an array held in an object
    /// field.
    /// </summary>
    public static TheoryData<Func<SerializableObject>> MissingValues => new()
    {
        () => new TextMessage { text = null! },
        () => new IntArrayMessage { values = null! },
        () => new StringArrayMessage { values = ["a", null!] },
        () => new NestedMessage { point = null! },
        () => new NestedMessage { points = [null!] },
        () => new ObjectFieldMessage { value = null! },
        () => new ObjectFieldMessage { value = new object?[] { 1, null } },
    };

    [Theory]
    [MemberData(nameof(MissingValues))]
    public void A_missing_value_fails_the_encoding_with_a_null_reference_error(Func<SerializableObject> make)
    {
        // Assert.Throws accepts only this exact type, so an encoder that wrapped the error in
        // another exception would fail here.
        Assert.Throws<NullReferenceException>(() => Wire.Encode(make()));
    }

    /// <summary>
    /// The class named is the one that declares the field: NamedDerived inherits name, so its row
    /// expects NamedBase. In the TreeMessage row the null sits one level down, and the error names
    /// the nested class rather than the message.
    /// </summary>
    public static TheoryData<Func<SerializableObject>, string> NullFields => new()
    {
        { () => new TextMessage { text = null! }, "Field 'text' of TextMessage" },
        { () => new ArraysMessage { bytes = null! }, "Field 'bytes' of ArraysMessage" },
        { () => new ArraysMessage { shorts = null! }, "Field 'shorts' of ArraysMessage" },
        { () => new ArraysMessage { ints = null! }, "Field 'ints' of ArraysMessage" },
        { () => new ArraysMessage { longs = null! }, "Field 'longs' of ArraysMessage" },
        { () => new ArraysMessage { texts = null! }, "Field 'texts' of ArraysMessage" },
        { () => new NestedMessage { point = null! }, "Field 'point' of NestedMessage" },
        { () => new NestedMessage { points = null! }, "Field 'points' of NestedMessage" },
        { () => new ObjectFieldMessage { value = null! }, "Field 'value' of ObjectFieldMessage" },
        { () => new NullableMessage { count = null }, "Field 'count' of NullableMessage" },
        { () => new NamedDerived { name = null! }, "Field 'name' of NamedBase" },
        { () => new TreeMessage { root = new SelfContaining { children = null! } }, "Field 'children' of SelfContaining" },
    };

    [Theory]
    [MemberData(nameof(NullFields))]
    public void A_field_that_holds_no_value_is_named_with_the_class_that_declares_it(Func<SerializableObject> make, string field)
    {
        var error = Assert.Throws<NullReferenceException>(() => Wire.Encode(make()));
        Assert.Equal(field + " holds no value and can't be encoded.", error.Message);
    }

    [Fact]
    public void Fields_of_other_value_kinds_are_encoded_by_the_value_they_hold()
    {
        // A nullable with a value is written as a plain int, with no flag to say that it is
        // present.
        Assert.Equal(Wire.Hex("1F 00 05 00 00 00"), Wire.Encode(new NullableMessage { count = 5 }));
        var error = Assert.Throws<NotSupportedException>(() => Wire.Encode(new EnumMessage()));
        Assert.Equal("BufferWriter클래스에 Suit타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.", error.Message);
    }

    [Fact]
    public void A_kind_without_a_writer_fails_where_the_walk_reaches_it()
    {
        using var stream = new MemoryStream();
        // Serialises into a stream the test holds, because Wire.Encode would lose the partial
        // output when the exception passes through it.
        var error = Assert.Throws<NotSupportedException>(() => new BoolMessage { before = 1 }.Serialize(new BufferWriter(stream)));
        Assert.Equal("BufferWriter클래스에 Boolean타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.", error.Message);
        // The number 15 and the field before are already written when flag fails. A failed
        // encoding isn't rolled back, so callers can't count on an unchanged stream.
        Assert.Equal(Wire.Hex("0F 00 01 00 00 00"), stream.ToArray());
    }

    [Fact]
    public void An_array_of_arrays_has_no_writer_for_its_elements()
    {
        // The error names Int32[], the type of the elements, rather than Int32[][], the type of
        // the field.
        var error = Assert.Throws<NotSupportedException>(() => Wire.Encode(new JaggedMessage { rows = [[1]] }));
        Assert.Equal("BufferWriter클래스에 Int32[]타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.", error.Message);
    }

    [Fact]
    public void A_text_longer_than_the_count_can_carry_is_refused_and_nothing_of_it_is_written()
    {
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        writer.WriteInt32(1);
        // Each 가 takes three bytes, so 10923 of them make 32769, just over the 32767 that a short
        // can count. One fewer would make 32766 and fit.
        var error = Assert.Throws<ArgumentException>(() => writer.WriteString(new string('가', 10923)));
        Assert.Contains("32769", error.Message, StringComparison.Ordinal);
        Assert.Equal(4, stream.Length);
    }

    [Fact]
    public void A_text_of_exactly_32767_bytes_round_trips()
    {
        // The longest text the count can carry. One-byte letters keep the lengths in characters
        // and bytes equal, and 32767 is written low byte first as FF 7F.
        string text = new('x', short.MaxValue);
        byte[] bytes = Wire.Encode(new TextMessage { text = text });
        Assert.Equal(Wire.Hex("05 00 FF 7F"), bytes[..4]);
        Assert.Equal(text, Wire.Decode<TextMessage>(bytes).text);
    }

    [Fact]
    public void The_writer_overwrites_at_its_position_and_grows_past_the_end()
    {
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        writer.WriteInt32(0);
        writer.WriteInt16(0x0506);
        // Goes back to fill in the first four bytes once the body is written, as a frame length
        // needs. The two bytes after them must survive the overwrite.
        writer.SeekFromBegin(0);
        writer.WriteInt32(6);
        // Returns to the end of the data. Without this seek the 9 would replace the 06 at position
        // 4.
        writer.SeekFromBegin(6);
        writer.WriteByte(9);
        Assert.Equal(Wire.Hex("06 00 00 00 06 05 09"), stream.ToArray());
    }

    [Fact]
    public void The_writer_works_on_any_stream_and_leaves_it_open()
    {
        using var file = new BufferedStream(new MemoryStream());
        var writer = new BufferWriter(file);
        new TextMessage { text = "hoola" }.Serialize(writer);
        writer.WriteInt64(1);
        // 2 bytes of number, 2 of count, 5 of text and 8 of the long make 17.
        Assert.Equal(17, file.Position);
        Assert.True(file.CanWrite);
    }
}
