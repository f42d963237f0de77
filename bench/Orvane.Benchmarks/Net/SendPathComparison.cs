using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using MemoryPack;
using Orvane.Benchmarks.Codec;
using Orvane.Net.Message.Poker13;
using Quillon.Model.IO;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.Benchmarks.Net;

/// <summary>
/// The send path's framing (message in, frame array out) beside a framed MemoryPack encode and beside
/// the stream-per-frame encode the send path used to do. Every round times each way in turn, the
/// order rotating from round to round, so a machine shared with other work slows all of them alike;
/// the figures are per frame and the ratios per round.
/// </summary>
/// <remarks>Run: dotnet run -c Release --project bench/Orvane.Benchmarks -- send-path [rounds]</remarks>
public static class SendPathComparison
{
    private const int FramesPerRun = 200_000;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 25;
        RunCase("GameResult", Samples.GameResult(), Packed(Samples.GameResult()), rounds);
        RunCase("UpdateCards", Samples.UpdateCards(), Packed(Samples.UpdateCards()), rounds);
        return 0;
    }

    private static void RunCase<TPacked>(string name, NetMessage message, TPacked packed, int rounds)
    {
        var memoryPack = new ArrayBufferWriter<byte>(1024);
        (string Name, Func<byte[]> Frame)[] ways =
        [
            ("send path", () => FrameEncoder.Encode(message)),
            ("MemoryPack framed", () => MemoryPackFrame(memoryPack, packed)),
            ("stream per frame", () => StreamPerFrame(message)),
        ];
        if (!ways[0].Frame().AsSpan(4).SequenceEqual(StreamPerFrame(message).AsSpan(4)))
            throw new InvalidOperationException("the send path's bytes differ from the stream-per-frame encode");

        var nanos = ways.Select(_ => new List<double>()).ToArray();
        var bytes = new double[ways.Length];
        foreach (var way in ways)
        {
            for (int i = 0; i < 20_000; i++)
                way.Frame();
        }
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < ways.Length; k++)
            {
                int w = (round + k) % ways.Length;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < FramesPerRun; i++)
                    ways[w].Frame();
                double elapsed = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
                bytes[w] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)FramesPerRun;
                nanos[w].Add(elapsed / FramesPerRun);
            }
        }

        int frameLength = ways[0].Frame().Length;
        Console.WriteLine($"{name}: frame {frameLength} bytes, {rounds} rounds of {FramesPerRun:N0} frames per way");
        Console.WriteLine("| Way | Median ns/frame | Range ns/frame | Allocated B/frame | Ratio to MemoryPack framed: median (range) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (int w = 0; w < ways.Length; w++)
        {
            double[] ratios = [.. nanos[w].Zip(nanos[1], (a, b) => a / b).Order()];
            double[] sorted = [.. nanos[w].Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {ways[w].Name} | {Median(sorted):0.0} | {sorted[0]:0.0}-{sorted[^1]:0.0} | {bytes[w]:0} | {Median(ratios):0.00} ({ratios[0]:0.00}-{ratios[^1]:0.00}) |"));
        }
        Console.WriteLine();
    }

    private static double Median(double[] sorted) => sorted.Length % 2 == 1
        ? sorted[sorted.Length / 2]
        : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>A 4-byte length, then MemoryPack's bytes, into a reused buffer; the frame is copied out,
    /// as a queue of frames needs an array of its own per frame.</summary>
    private static byte[] MemoryPackFrame<T>(ArrayBufferWriter<byte> buffer, T value)
    {
        buffer.ResetWrittenCount();
        buffer.Advance(4);
        MemoryPackSerializer.Serialize(buffer, value);
        var frame = buffer.WrittenSpan.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        return frame;
    }

    /// <summary>What the send path did before: a new stream and writer per frame, then a copy.</summary>
    private static byte[] StreamPerFrame(NetMessage message)
    {
        using var stream = new MemoryStream();
        var writer = new BufferWriter(stream);
        writer.WriteInt32(0);
        message.Serialize(writer);
        writer.SeekFromBegin(0);
        writer.WriteInt32((int)stream.Length);
        return stream.ToArray();
    }

    private static PackedGameResult Packed(ResGameResult m) => new()
    {
        MessageType = m.MessageType, players = m.players, seats = m.seats, iswinner = m.iswinner,
        winmoney = m.winmoney, gamemoney = m.gamemoney, score = m.score,
    };

    private static PackedUpdateCards Packed(ResUpdateCards m) => new()
    {
        MessageType = m.MessageType, seats = m.seats, counts = m.counts, cards = m.cards,
    };
}
