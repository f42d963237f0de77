/*
 * Pins down how message bodies turn back into objects, and what happens when they can't. Tests
 * either send an object through Wire.Encode and Wire.Decode or feed hand-written hex to the
 * reader. A body starts with a 16-bit little-endian message number, followed by the fields without
 * names or tags; texts carry a 16-bit byte length and arrays a 32-bit count. The failure tests
 * tell apart input that is too short, negative counts, kinds without a reader and classes that
 * can't be constructed, each with its own exception type.
 */
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Tests.Model.IO;

public class DecodingTests
{
    [Fact]
    public void Every_kind_round_trips()
    {
        // Uses the extremes of each number kind, an empty text and a text whose characters take
        // several bytes each.
        var sent = new ArraysMessage
        {
            bytes = [0, 200, 255],
            shorts = [short.MinValue, -1, short.MaxValue],
            ints = [int.MinValue, 0, int.MaxValue],
            longs = [long.MinValue, long.MaxValue],
            texts = ["", "hoola", "가나다"],
        };
        ArraysMessage got = Wire.Decode<ArraysMessage>(Wire.Encode(sent));
        Assert.Equal(sent.bytes, got.bytes);
        Assert.Equal(sent.shorts, got.shorts);
        Assert.Equal(sent.ints, got.ints);
        Assert.Equal(sent.longs, got.longs);
        Assert.Equal(sent.texts, got.texts);
    }

    [Fact]
    public void A_byte_of_200_decodes_as_200()
    {
        // After the number 8 come a byte, a short, an int and a long. C8 is 200 unsigned; read as
        // signed it would be -56.
        Assert.Equal(200, Wire.Decode<NumbersMessage>(Wire.Hex("08 00 C8 0000 00000000 0000000000000000")).b);
    }

    [Fact]
    public void The_number_on_the_wire_replaces_the_one_the_constructor_set()
    {
        // FF FF is -1 as a 16-bit number, and 00 00 is an empty text.
        Assert.Equal(-1, Wire.Decode<TextMessage>(Wire.Hex("FF FF 00 00")).MessageType);
    }

    [Fact]
    public void Reading_the_base_message_reads_only_the_number()
    {
        // The 7 bytes after the number are a valid text field, yet the position stays at 2 because
        // the base class reads none of it.
        BufferReader reader = Wire.Reader(Wire.Hex("05 00 05 00 68 6F 6F 6C 61"));
        Assert.Equal(5, NetMessage.ReadMessage<NetMessage>(reader).MessageType);
        Assert.Equal(2, reader.BaseStream.Position);
    }

    [Fact]
    public void Nested_objects_and_arrays_of_them_decode_into_new_objects()
    {
        // SelfContaining holds an array of its own class, so this also covers a class whose
        // decoding leads back to itself.
        var sent = new TreeMessage { root = new SelfContaining { value = 1, children = [new SelfContaining { value = 2 }, new SelfContaining { value = 3 }] } };
        TreeMessage got = Wire.Decode<TreeMessage>(Wire.Encode(sent));
        Assert.Equal(1, got.root.value);
        Assert.Equal([2, 3], got.root.children.Select(c => c.value));
        Assert.NotSame(sent.root, got.root);
    }

    [Fact]
    public void Invalid_utf8_decodes_to_the_replacement_character()
    {
        // The length counts bytes, not characters: 3 covers 61 FF 62, where FF can't occur in
        // UTF-8. In the longer case 21 is 33, the 32 ASCII bytes plus a lone C0.
        Assert.Equal("a\uFFFDb", Wire.Decode<TextMessage>(Wire.Hex("05 00 03 00 61 FF 62")).text);
        // After a run of plain ASCII long enough to be checked in blocks.
        Assert.Equal("0123456789abcdef0123456789abcdef\uFFFD",
            Wire.Decode<TextMessage>(Wire.Hex("05 00 21 00 " + Convert.ToHexString("0123456789abcdef0123456789abcdef"u8) + " C0")).text);
    }

    /// <summary>
    /// Covers both ends of the ASCII range above zero, a two-byte character, and a three-byte
    /// character after and before 32 plain ones.
    /// </summary>
    [Theory]
    [InlineData("straight 3 to 7")]
    [InlineData("\u0001\u007F")]
    [InlineData("é")]
    [InlineData("0123456789abcdef0123456789abcdef가")]
    [InlineData("가0123456789abcdef0123456789abcdef")]
    public void Plain_ascii_and_other_texts_decode_to_what_was_sent(string text)
    {
        Assert.Equal(text, Wire.Decode<TextMessage>(Wire.Encode(new TextMessage { text = text })).text);
    }

    [Fact]
    public void Bytes_after_the_last_field_are_left_unread()
    {
        // 2 bytes of number, 2 of length and the letter A make 5; the two 99 bytes remain for the
        // caller.
        BufferReader reader = Wire.Reader(Wire.Hex("05 00 01 00 41 99 99"));
        Assert.Equal("A", NetMessage.ReadMessage<TextMessage>(reader).text);
        Assert.Equal(5, reader.BaseStream.Position);
    }

    /// <summary>
    /// The cuts fall, in order, inside the message number, the short, the int, the characters of a
    /// text and the length of a text.
    /// </summary>
    [Theory]
    [InlineData(typeof(NumbersMessage), "08")]
    [InlineData(typeof(NumbersMessage), "08 00 01 02")]
    [InlineData(typeof(NumbersMessage), "08 00 01 0200 030000")]
    [InlineData(typeof(TextMessage), "05 00 05 00 68 6F")]
    [InlineData(typeof(TextMessage), "05 00 05")]
    public void A_body_that_ends_inside_a_value_fails_with_end_of_stream(Type messageClass, string hex)
    {
        Assert.Throws<EndOfStreamException>(() => NetMessage.ReadMessage(messageClass, Wire.Reader(Wire.Hex(hex))));
    }

    [Fact]
    public void Decoding_stops_at_the_first_failing_field()
    {
        // The int has just one of its 4 bytes. The byte and the short are already stored as 5 and
        // 6, while the preset 66 and 77 survive: a failed decode leaves the object partly filled.
        var message = new NumbersMessage { i = 66, l = 77 };
        Assert.Throws<EndOfStreamException>(() => message.Deserialize(Wire.Reader(Wire.Hex("08 00 05 0600 07"))));
        Assert.Equal((5, 6, 66, 77L), (message.b, message.s, message.i, message.l));
    }

    /// <summary>
    /// The counts are well formed but too large. 00 00 10 00 is 1048576 elements, about 4 MB of
    /// ints, with 12 bytes left to read; FF 7F claims 32767 bytes of text with one present.
    /// </summary>
    [Theory]
    [InlineData(typeof(IntArrayMessage), "0A 00 FF FF FF 7F")]
    [InlineData(typeof(IntArrayMessage), "0A 00 00 00 10 00 01 00 00 00 02 00 00 00 03 00 00 00")]
    [InlineData(typeof(ByteArrayMessage), "0B 00 00 00 10 00 01 02 03")]
    [InlineData(typeof(StringArrayMessage), "0C 00 00 00 10 00 00 00 00 00")]
    [InlineData(typeof(TextMessage), "05 00 FF 7F 41")]
    [InlineData(typeof(TreeMessage), "15 00 01 00 00 00 00 00 10 00 02 00 00 00")]
    public void A_count_the_rest_of_the_body_cannot_hold_fails_before_anything_is_allocated(Type messageClass, string hex)
    {
        byte[] bytes = Wire.Hex(hex);
        // A first run takes the one-time costs of decoding this class, so that the measured run
        // below counts only what each failure allocates.
        Record.Exception(() => NetMessage.ReadMessage(messageClass, Wire.Reader(bytes)));
        // Counted for this thread alone, so tests running in parallel don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception? error = Record.Exception(() => NetMessage.ReadMessage(messageClass, Wire.Reader(bytes)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.IsType<EndOfStreamException>(error);
        // The exception itself costs a few kilobytes; the refused arrays would cost megabytes.
        Assert.True(allocated < 30_000, $"allocated {allocated} bytes");
    }

    /// <summary>
    /// Read as signed, the int count is -1 and the text length is -2. These get a different
    /// exception from counts that are merely too large.
    /// </summary>
    [Theory]
    [InlineData(typeof(IntArrayMessage), "0A 00 FF FF FF FF")]
    [InlineData(typeof(TextMessage), "05 00 FE FF")]
    public void A_negative_count_is_out_of_range(Type messageClass, string hex)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NetMessage.ReadMessage(messageClass, Wire.Reader(Wire.Hex(hex))));
    }

    [Fact]
    public void A_declared_kind_without_a_reader_fails_naming_the_decoded_class()
    {
        // The messages are compared whole, so their wording is part of what callers can rely on.
        // Each names the message class first, then the type that has no reader.
        var error = Assert.Throws<NotSupportedException>(() => Wire.Decode<BoolMessage>(Wire.Hex("0F 00 01 00 00 00 01 02 00 00 00")));
        Assert.Equal("BoolMessage클래스에 Boolean타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", error.Message);

        error = Assert.Throws<NotSupportedException>(() => Wire.Decode<JaggedMessage>(Wire.Hex("10 00 01 00 00 00 00 00 00 00")));
        Assert.Equal("JaggedMessage클래스에 Int32[]타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", error.Message);

        error = Assert.Throws<NotSupportedException>(() => Wire.Decode<ObjectFieldMessage>(Wire.Hex("11 00 01 00 00 00")));
        Assert.Equal("ObjectFieldMessage클래스에 Object타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", error.Message);
    }

    [Fact]
    public void A_class_without_a_constructor_without_parameters_cannot_be_received_or_cloned()
    {
        var error = Assert.Throws<MissingMethodException>(() => NetMessage.ReadMessage(typeof(NoConstructorMessage), Wire.Reader(Wire.Hex("12 00 01 00 00 00"))));
        Assert.Equal("NoConstructorMessage클래스에 빈 파라메터 생성자를 구현해주어야 합니다.", error.Message);

        // Here the message itself can be created but the object it holds can't, so the error names
        // the part's class.
        error = Assert.Throws<MissingMethodException>(() => Wire.Decode<HoldsNoConstructorPart>(Wire.Hex("13 00 01 00 00 00")));
        Assert.Equal("NoConstructorPart클래스에 빈 파라메터 생성자를 구현해주어야 합니다.", error.Message);

        Assert.Throws<MissingMethodException>(() => new NoConstructorMessage(3).Clone());
        // Encoding creates no instance of the class, so it works without that constructor.
        Assert.Equal(Wire.Hex("12 00 03 00 00 00"), Wire.Encode(new NoConstructorMessage(3)));
    }

    [Fact]
    public void Clone_and_CopyFrom_copy_every_public_field_shallowly()
    {
        var original = new DerivedFields { MessageType = 99, baseValue = 1, derivedValue = 2, skipped = 3, Hidden = 4, last = "x" };
        var clone = (DerivedFields)original.Clone();
        // Hidden was 4 and is 0 in the clone, so it is not carried over, whereas skipped is copied
        // with the rest.
        Assert.Equal((99, 1, 2, 3, 0, "x"), (clone.MessageType, clone.baseValue, clone.derivedValue, clone.skipped, clone.Hidden, clone.last));

        var nested = new NestedMessage { points = [new Point()] };
        var copy = new NestedMessage();
        copy.CopyFrom(nested);
        // Arrays and nested objects are shared with the source, so a change inside one shows in
        // both.
        Assert.Same(nested.points, copy.points);
        Assert.Same(nested.point, copy.point);
        Assert.Throws<InvalidCastException>(() => copy.CopyFrom(new TextMessage()));
    }
    [Fact]
    public void Read_only_fields_are_encoded_decoded_and_copied_like_the_others()
    {
        var sent = new ReadOnlyMessage(-2, [1, 2], new ReadOnlyPart(7, "a"), [new ReadOnlyPart(8, "b"), new ReadOnlyPart(9, "")]);
        byte[] bytes = Wire.Encode(sent);
        // In order: number 29, the int -2, a count of 2 with 1 and 2, the part (short 7, text
        // "a"), then a count of 2 with the parts 8 "b" and 9 with an empty text. Nested objects
        // add no bytes of their own.
        Assert.Equal(Wire.Hex("1D 00 FEFFFFFF 02000000 01000000 02000000 0700 0100 61 02000000 0800 0100 62 0900 0000"), bytes);

        ReadOnlyMessage got = Wire.Decode<ReadOnlyMessage>(bytes);
        Assert.Equal((-2, "1,2", 7, "a"), (got.number, string.Join(',', got.values), got.part.number, got.part.name));
        // The second entry is "9" alone because that part's name is empty.
        Assert.Equal(["8b", "9"], got.parts.Select(p => p.number + p.name));

        var clone = (ReadOnlyMessage)sent.Clone();
        Assert.Equal(-2, clone.number);
        Assert.Same(sent.values, clone.values);
        Assert.Same(sent.part, clone.part);
        Assert.Same(sent.parts, clone.parts);
    }

    [Fact]
    public void Value_kinds_without_a_reader_fail_naming_their_kind()
    {
        // The type appears under its reflection name: Nullable`1 without the type it wraps, and
        // below, the enum's own name and not that of its underlying number.
        var error = Assert.Throws<NotSupportedException>(() => Wire.Decode<NullableMessage>(Wire.Hex("1F 00 05 00 00 00")));
        Assert.Equal("NullableMessage클래스에 Nullable`1타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", error.Message);
        error = Assert.Throws<NotSupportedException>(() => Wire.Decode<EnumMessage>(Wire.Hex("20 00 01")));
        Assert.Equal("EnumMessage클래스에 Suit타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.", error.Message);
    }

    [Fact]
    public void Objects_without_fields_at_the_end_of_a_message_need_no_bytes()
    {
        // The body ends right after the count of 3, so comparing a count with the bytes left must
        // not refuse elements that take no bytes.
        var sent = new EndsWithEmptyObjects { tag = 7, marks = [new NoFields(), new NoFields(), new NoFields()] };
        byte[] bytes = Wire.Encode(sent);
        Assert.Equal(Wire.Hex("1B 00 07 03000000"), bytes);
        EndsWithEmptyObjects got = Wire.Decode<EndsWithEmptyObjects>(bytes);
        Assert.Equal(3, got.marks.Length);
        Assert.All(got.marks, Assert.NotNull);
    }

    [Fact]
    public void A_count_of_objects_without_fields_beyond_the_limit_fails_before_allocating()
    {
        // With elements of zero bytes the length of the body sets no bound, so a separate limit
        // applies: 2147483647 is refused, while 65536 (00000100 on the wire) still decodes.
        var error = Assert.Throws<InvalidDataException>(() => Wire.Decode<EndsWithEmptyObjects>(Wire.Hex("1B 00 07 FFFFFF7F")));
        Assert.Contains("2147483647", error.Message, StringComparison.Ordinal);
        Assert.Equal(65536, Wire.Decode<EndsWithEmptyObjects>(Wire.Hex("1B 00 07 00000100")).marks.Length);
    }
}
