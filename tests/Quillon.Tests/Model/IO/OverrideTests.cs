/*
 * Checks that classes which override Serialize and Deserialize go through their own code, both as
 * a part of another message and as the message being read. It also checks that the stream position
 * stands right after each message, so callers can mix whole messages with direct reads and writes
 * on one stream. The shapes come from the test messages, and Wire supplies the bytes and readers.
 */
using Quillon.Model.IO;

namespace Quillon.Tests.Model.IO;

public class OverrideTests
{
    [Fact]
    public void Writes_and_reads_of_an_overriding_class_keep_their_place_among_the_fields()
    {
        var sent = new HoldsFramedPart { part = new FramedPart { value = 5 }, after = 7 };
        byte[] bytes = Wire.Encode(sent);
        // 16 00 is the number 22. AA and BB come from the override in FramedPart, around the value
        // its base writes, and 07 is the outer field that follows.
        Assert.Equal(Wire.Hex("16 00 AA 05000000 BB 07"), bytes);

        HoldsFramedPart got = Wire.Decode<HoldsFramedPart>(bytes);
        Assert.Equal((0xAA, 5, 7), (got.part.SeenMarker, got.part.value, got.after));
    }

    [Fact]
    public void Reading_a_message_class_that_decodes_itself_goes_through_its_own_decoding()
    {
        Assert.Equal(Wire.Hex("1C00 02 03 05"), Wire.Encode(new SummedMessage { a = 2, b = 3 }));

        // The trailing 99 lies beyond the message. Position 5 afterwards shows that reading
        // stopped right after the checksum.
        BufferReader reader = Wire.Reader(Wire.Hex("1C00 02 03 05 99"));
        var got = Quillon.Net.Message.NetMessage.ReadMessage<SummedMessage>(reader);
        Assert.Equal((28, 2, 3), (got.MessageType, got.a, got.b));
        Assert.Equal(5, reader.BaseStream.Position);
        Assert.Throws<InvalidDataException>(() => Wire.Decode<SummedMessage>(Wire.Hex("1C00 02 03 06")));
    }

    [Fact]
    public void The_stream_position_follows_each_message_so_direct_writes_and_reads_interleave()
    {
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        writer.WriteInt32(0);
        new TextMessage { text = "ab" }.Serialize(writer);
        // 4 bytes of int, 2 of number, 2 of count and 2 letters make 10.
        Assert.Equal(10, stream.Position);
        writer.WriteByte(1);
        new EmptyMessage().Serialize(writer);
        writer.SeekFromBegin(0);
        writer.WriteInt32((int)stream.Length);
        Assert.Equal(Wire.Hex("0D000000 0500 0200 6162 01 0700"), stream.ToArray());

        stream.Position = 4;
        var reader = new BufferReader(stream);
        Assert.Equal("ab", Wire.Decode<TextMessage>(stream.ToArray()[4..]).text);
        Assert.Equal("ab", Quillon.Net.Message.NetMessage.ReadMessage<TextMessage>(reader).text);
        Assert.Equal(10, stream.Position);
        Assert.Equal(1, reader.ReadByte());
        Assert.Equal(7, Quillon.Net.Message.NetMessage.ReadMessage<EmptyMessage>(reader).MessageType);
        Assert.Equal(13, stream.Position);
    }

    [Fact]
    public void A_failed_decode_leaves_the_position_after_what_it_consumed()
    {
        // The data ends inside the int field i: after the number, b and s only one of its four
        // bytes is left. That byte counts as consumed, so the position ends at 6.
        var stream = new MemoryStream(Wire.Hex("0800 01 0200 03"), 0, 6, writable: false, publiclyVisible: true);
        var reader = new BufferReader(stream);
        Assert.Throws<EndOfStreamException>(() => Quillon.Net.Message.NetMessage.ReadMessage<NumbersMessage>(reader));
        Assert.Equal(6, stream.Position);
    }
}
