/*
 * Times single encode and decode operations on shared, prebuilt state. Setup makes the sample
 * messages, their packed twins and the encoded bytes once, so none of that work falls inside a
 * measurement. Each benchmark then rewinds or resets the buffer it uses and makes one codec call.
 * The methods fall into four categories, each with its own Quillon baseline, so ratios compare
 * coders on the same message and direction. Every method returns something of its result, which
 * BenchmarkDotNet consumes so that the work can't be optimised away.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using MessagePack;
using Orvane.Net.Message.Poker13;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Orvane.Benchmarks.Codec;

/// <summary>
/// Encode and decode of a game result (4 entries) and a card update (52 cards) through the
/// framework's codec, beside MemoryPack and MessagePack-CSharp on equivalent classes. Encoding
/// writes into a reused buffer each time; decoding reads a fresh message from encoded bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    /// <summary>
    /// Starts at 1024 bytes and keeps whatever capacity it reaches, so repeated encodes into it
    /// don't allocate a new buffer each time.
    /// </summary>
    private readonly MemoryStream _stream = new(1024);
    private BufferWriter _writer = null!;
    /// <summary>
    /// Shared by the MemoryPack and MessagePack encoders, each of which resets it before writing.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);

    private ResGameResult _result = null!;
    private ResUpdateCards _cards = null!;
    private PackedGameResult _packedResult = null!;
    private PackedUpdateCards _packedCards = null!;

    /// <summary>
    /// Each reader stays bound to its stream for the whole run. The decode benchmarks rewind the
    /// stream instead of building a new reader, which keeps that construction out of the figure.
    /// </summary>
    private BufferReader _resultReader = null!;
    private MemoryStream _resultBytes = null!;
    private BufferReader _cardsReader = null!;
    private MemoryStream _cardsBytes = null!;
    private byte[] _memoryPackResult = null!;
    private byte[] _memoryPackCards = null!;
    private byte[] _messagePackResult = null!;
    private byte[] _messagePackCards = null!;

    [GlobalSetup]
    public void Setup()
    {
        _writer = new BufferWriter(_stream);
        _result = Samples.GameResult();
        _cards = Samples.UpdateCards();
        // The twin holds references to the sample's own arrays, so all coders encode the same
        // values, and changing an array through one object would change it for the other.
        _packedResult = new PackedGameResult
        {
            MessageType = _result.MessageType, players = _result.players, seats = _result.seats, iswinner = _result.iswinner,
            winmoney = _result.winmoney, gamemoney = _result.gamemoney, score = _result.score,
        };
        _packedCards = new PackedUpdateCards { MessageType = _cards.MessageType, seats = _cards.seats, counts = _cards.counts, cards = _cards.cards };

        // The bytes for the Quillon decoders come from the framework's own serializer, while the
        // other two libraries decode what they wrote themselves below.
        _resultBytes = Readable(Encode(_result));
        _resultReader = new BufferReader(_resultBytes);
        _cardsBytes = Readable(Encode(_cards));
        _cardsReader = new BufferReader(_cardsBytes);
        _memoryPackResult = MemoryPackSerializer.Serialize(_packedResult);
        _memoryPackCards = MemoryPackSerializer.Serialize(_packedCards);
        _messagePackResult = MessagePackSerializer.Serialize(_packedResult);
        _messagePackCards = MessagePackSerializer.Serialize(_packedCards);
    }

    private static byte[] Encode(NetMessage msg)
    {
        using var stream = new MemoryStream();
        msg.Serialize(new BufferWriter(stream));
        // ToArray copies everything written whatever the current position, so no rewind is needed.
        return stream.ToArray();
    }

    /// <summary>
    /// With publiclyVisible set, a consumer can reach the array through GetBuffer or TryGetBuffer;
    /// the constructor that takes only an array doesn't allow that.
    /// </summary>
    private static MemoryStream Readable(byte[] bytes) => new(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);

    // ---- game result ----

    [Benchmark(Baseline = true, Description = "Quillon")]
    [BenchmarkCategory("GameResult encode")]
    public long Quillon_encode_result()
    {
        // Moves back without shrinking the stream, so each encode overwrites the last one. Without
        // this the stream would grow with every invocation, and the returned position would no
        // longer be the size of one message.
        _stream.Position = 0;
        _result.Serialize(_writer);
        return _stream.Position;
    }

    [Benchmark(Description = "MemoryPack")]
    [BenchmarkCategory("GameResult encode")]
    public int MemoryPack_encode_result()
    {
        // Sets the count back to zero but leaves the old bytes in place, so the cost of clearing
        // them isn't measured.
        _buffer.ResetWrittenCount();
        MemoryPackSerializer.Serialize(_buffer, _packedResult);
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "MessagePack")]
    [BenchmarkCategory("GameResult encode")]
    public int MessagePack_encode_result()
    {
        _buffer.ResetWrittenCount();
        MessagePackSerializer.Serialize(_buffer, _packedResult);
        return _buffer.WrittenCount;
    }

    /// <summary>
    /// A further baseline in the same class works because the results are grouped by category, and
    /// each category has just one.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Quillon")]
    [BenchmarkCategory("GameResult decode")]
    public NetMessage Quillon_decode_result()
    {
        // The previous read left the stream at the end of the body, so the next one would find no
        // bytes without this.
        _resultBytes.Position = 0;
        return NetMessage.ReadMessage(typeof(ResGameResult), _resultReader);
    }

    /// <summary>
    /// The result is nullable because MemoryPack can encode a null object; the bytes here come from
    /// a real one.
    /// </summary>
    [Benchmark(Description = "MemoryPack")]
    [BenchmarkCategory("GameResult decode")]
    public PackedGameResult? MemoryPack_decode_result() => MemoryPackSerializer.Deserialize<PackedGameResult>(_memoryPackResult);

    [Benchmark(Description = "MessagePack")]
    [BenchmarkCategory("GameResult decode")]
    public PackedGameResult MessagePack_decode_result() => MessagePackSerializer.Deserialize<PackedGameResult>(_messagePackResult);

    // ---- card update ----

    [Benchmark(Baseline = true, Description = "Quillon")]
    [BenchmarkCategory("UpdateCards encode")]
    public long Quillon_encode_cards()
    {
        _stream.Position = 0;
        _cards.Serialize(_writer);
        return _stream.Position;
    }

    [Benchmark(Description = "MemoryPack")]
    [BenchmarkCategory("UpdateCards encode")]
    public int MemoryPack_encode_cards()
    {
        _buffer.ResetWrittenCount();
        MemoryPackSerializer.Serialize(_buffer, _packedCards);
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "MessagePack")]
    [BenchmarkCategory("UpdateCards encode")]
    public int MessagePack_encode_cards()
    {
        _buffer.ResetWrittenCount();
        MessagePackSerializer.Serialize(_buffer, _packedCards);
        return _buffer.WrittenCount;
    }

    [Benchmark(Baseline = true, Description = "Quillon")]
    [BenchmarkCategory("UpdateCards decode")]
    public NetMessage Quillon_decode_cards()
    {
        // Same rewind as for the game result, on the stream that the cards reader holds.
        _cardsBytes.Position = 0;
        return NetMessage.ReadMessage(typeof(ResUpdateCards), _cardsReader);
    }

    [Benchmark(Description = "MemoryPack")]
    [BenchmarkCategory("UpdateCards decode")]
    public PackedUpdateCards? MemoryPack_decode_cards() => MemoryPackSerializer.Deserialize<PackedUpdateCards>(_memoryPackCards);

    [Benchmark(Description = "MessagePack")]
    [BenchmarkCategory("UpdateCards decode")]
    public PackedUpdateCards MessagePack_decode_cards() => MessagePackSerializer.Deserialize<PackedUpdateCards>(_messagePackCards);
}
