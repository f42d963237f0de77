/*
 * Times four operations, decode and encode of two messages, with four coders each, and prints one
 * table per operation. Building a case first checks that the framework and the hand-written coder,
 * which share a wire format, agree on the sample. Run then warms up, calibrates, times the rounds
 * and reports, in that order: Calibrate throws away the warm-up times and sets the run length that
 * the timed rounds use. Each Case keeps its coders' times in parallel lists, one entry per round,
 * and the report pairs them up to form ratios.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using MemoryPack;
using MessagePack;
using Orvane.Net.Message.Poker13;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Orvane.Benchmarks.Codec;

/// <summary>
/// The framework's codec beside MemoryPack, MessagePack-CSharp and a hand-written coder of the same wire
/// format, timed interleaved: each round runs every operation of every coder once, the coders in an order
/// that rotates from round to round, so that load from other work on a shared machine falls on all of them
/// alike. The ratio to MemoryPack is taken within each round and reported as median, p10–p90 and range.
/// </summary>
/// <remarks>Run: dotnet run -c Release --project bench/Orvane.Benchmarks -- codec [rounds] [max seconds]</remarks>
public static class CodecComparison
{
    /// <summary>
    /// Length aimed at for one run of the baseline coder. Four cases of four coders make 16 runs,
    /// so a round takes about 80 ms if the others are as fast, and 101 rounds about 8 s.
    /// </summary>
    private static readonly TimeSpan TargetRun = TimeSpan.FromMilliseconds(5);

    // Long enough for the JIT to replace first-tier code with optimised code before anything counts.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Arguments are optional and positional, and text that isn't a number throws. Parsing is
    /// culture-invariant, so "0.5" means the same under any locale. Whichever limit is reached
    /// first, rounds or seconds, ends the timing.
    /// </summary>
    public static int Run(string[] args)
    {
        // With 101 rounds the reported quantiles fall on whole ranks of the sorted times, 10, 50
        // and 90 out of 0 to 100, so none has to be interpolated.
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 101;
        double maxSeconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;

        Case[] cases =
        [
            GameResultDecode(), GameResultEncode(), RegisterCardsDecode(), RegisterCardsEncode(),
        ];
        // Read before the warm-up, so that this figure doesn't include the load the suite itself
        // creates.
        string loadBefore = LoadAverage();
        var warming = Stopwatch.StartNew();
        // The round number rises here too, so every coder is warmed in every position of the
        // rotation. These rounds use the initial run length, as nothing is calibrated yet.
        for (int round = 0; warming.Elapsed < WarmUp; round++)
        {
            foreach (Case c in cases)
                c.RunRound(round);
        }
        // Has to follow the warm-up: measured on first-tier code, an operation would look slower
        // and the runs would come out too short.
        foreach (Case c in cases)
            c.Calibrate();

        // Started after calibration, so the time limit covers the timed rounds alone.
        var clock = Stopwatch.StartNew();
        int done = 0;
        // The limit is tested only between rounds. A round that has begun runs to its end, so all
        // cases have the same number of samples, and the total may exceed the limit by part of a
        // round.
        while (done < rounds && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            foreach (Case c in cases)
                c.RunRound(done);
            done++;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{done} rounds in {clock.Elapsed.TotalSeconds:0.0} s; .NET {Environment.Version}, {Environment.ProcessorCount} processors; load average before {loadBefore}, after {LoadAverage()}"));
        Console.WriteLine();
        foreach (Case c in cases)
            c.Report();
        return 0;
    }

    private static Case GameResultDecode()
    {
        ResGameResult sample = Samples.GameResult();
        byte[] body = Body(sample);
        var stream = new MemoryStream(body, 0, body.Length, writable: false, publiclyVisible: true);
        var reader = new BufferReader(stream);
        byte[] memoryPack = MemoryPackSerializer.Serialize(Packed(sample));
        byte[] messagePack = MessagePackSerializer.Serialize(Packed(sample));
        // The last money text comes out right only if the lengths of the fields before it were
        // read correctly. The check leaves the stream at its end, which does no harm because the
        // timed loop rewinds before each read.
        Check(((ResGameResult)NetMessage.ReadMessage(typeof(ResGameResult), reader)).gamemoney[3] == sample.gamemoney[3]);
        // Decodes by hand, encodes the result with the framework and compares with the starting
        // bytes, so a field that the hand-written decoder lost or changed would show up here.
        Check(Body(HandCoder.DecodeGameResult(body)).AsSpan().SequenceEqual(body));
        return new Case("GameResult decode", $"{body.Length}-byte body",
        [
            new("Quillon", n =>
            {
                // Adding a field of each decoded message makes the result depend on every pass, so
                // the loop can't be dropped as unused work. For the sample with 4 players, 1000
                // passes give 4000.
                long sum = 0;
                for (int i = 0; i < n; i++)
                {
                    stream.Position = 0;
                    sum += ((ResGameResult)NetMessage.ReadMessage(typeof(ResGameResult), reader)).players;
                }
                return sum;
            }),
            new("MemoryPack", n =>
            {
                long sum = 0;
                // The null-forgiving mark holds because these bytes were serialized from an
                // object, not from null.
                for (int i = 0; i < n; i++)
                    sum += MemoryPackSerializer.Deserialize<PackedGameResult>(memoryPack)!.players;
                return sum;
            }),
            new("MessagePack", n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++)
                    sum += MessagePackSerializer.Deserialize<PackedGameResult>(messagePack).players;
                return sum;
            }),
            new("hand-written", n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++)
                    sum += HandCoder.DecodeGameResult(body).players;
                return sum;
            }),
        ]);
    }

    private static Case RegisterCardsDecode()
    {
        ResRegisterCards sample = Samples.RegisterCards();
        byte[] body = Body(sample);
        var stream = new MemoryStream(body, 0, body.Length, writable: false, publiclyVisible: true);
        var reader = new BufferReader(stream);
        byte[] memoryPack = MemoryPackSerializer.Serialize(Packed(sample));
        byte[] messagePack = MessagePackSerializer.Serialize(Packed(sample));
        // The sound text is the last field of the body, so reading it correctly depends on every
        // length before it.
        Check(((ResRegisterCards)NetMessage.ReadMessage(typeof(ResRegisterCards), reader)).soundString == sample.soundString);
        Check(Body(HandCoder.DecodeRegisterCards(body)).AsSpan().SequenceEqual(body));
        return new Case("RegisterCards decode", $"{body.Length}-byte body",
        [
            new("Quillon", n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++)
                {
                    stream.Position = 0;
                    sum += ((ResRegisterCards)NetMessage.ReadMessage(typeof(ResRegisterCards), reader)).seatno;
                }
                return sum;
            }),
            new("MemoryPack", n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++)
                    sum += MemoryPackSerializer.Deserialize<PackedRegisterCards>(memoryPack)!.seatno;
                return sum;
            }),
            new("MessagePack", n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++)
                    sum += MessagePackSerializer.Deserialize<PackedRegisterCards>(messagePack).seatno;
                return sum;
            }),
            new("hand-written", n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++)
                    sum += HandCoder.DecodeRegisterCards(body).seatno;
                return sum;
            }),
        ]);
    }

    private static Case GameResultEncode()
    {
        ResGameResult sample = Samples.GameResult();
        PackedGameResult packed = Packed(sample);
        // The lambdas adapt three different call shapes to the delegates that Encoding, the method
        // below, expects. The cast is needed because it passes the sample as a plain NetMessage,
        // and it holds because the sample is of this type.
        return Encoding("GameResult encode", sample, packed,
            (m, o) => HandCoder.Encode((ResGameResult)m, o),
            (o, p) => MemoryPackSerializer.Serialize(o, p),
            (o, p) => MessagePackSerializer.Serialize(o, p));
    }

    private static Case RegisterCardsEncode()
    {
        ResRegisterCards sample = Samples.RegisterCards();
        PackedRegisterCards packed = Packed(sample);
        return Encoding("RegisterCards encode", sample, packed,
            (m, o) => HandCoder.Encode((ResRegisterCards)m, o),
            (o, p) => MemoryPackSerializer.Serialize(o, p),
            (o, p) => MessagePackSerializer.Serialize(o, p));
    }

    /// <summary>Every coder writes into a buffer that it reuses: the framework's into a MemoryStream, the
    /// others into an ArrayBufferWriter.</summary>
    private static Case Encoding<TPacked>(string name, NetMessage sample, TPacked packed,
        Action<NetMessage, IBufferWriter<byte>> hand,
        Action<ArrayBufferWriter<byte>, TPacked> memoryPack,
        Action<ArrayBufferWriter<byte>, TPacked> messagePack)
    {
        // The framework's bytes serve as the reference for the hand-written encoder and give the
        // size shown in the report.
        byte[] body = Body(sample);
        var stream = new MemoryStream(1024);
        var writer = new BufferWriter(stream);
        var buffer = new ArrayBufferWriter<byte>(1024);
        // Leaves bytes counted in the buffer; each timed loop that uses the buffer resets it
        // before writing.
        hand(sample, buffer);
        Check(buffer.WrittenSpan.SequenceEqual(body));
        return new Case(name, $"{body.Length}-byte body",
        [
            new("Quillon", n =>
            {
                for (int i = 0; i < n; i++)
                {
                    stream.Position = 0;
                    sample.Serialize(writer);
                }
                // Only the size of the last message, since each pass starts again from zero.
                return stream.Position;
            }),
            new("MemoryPack", n =>
            {
                for (int i = 0; i < n; i++)
                {
                    buffer.ResetWrittenCount();
                    // The delegate is called once per operation inside the timed loop, so that
                    // call is part of the figure, as it is for the other coders that write into
                    // this buffer.
                    memoryPack(buffer, packed);
                }
                return buffer.WrittenCount;
            }),
            new("MessagePack", n =>
            {
                for (int i = 0; i < n; i++)
                {
                    buffer.ResetWrittenCount();
                    messagePack(buffer, packed);
                }
                return buffer.WrittenCount;
            }),
            new("hand-written", n =>
            {
                for (int i = 0; i < n; i++)
                {
                    buffer.ResetWrittenCount();
                    hand(sample, buffer);
                }
                return buffer.WrittenCount;
            }),
        ]);
    }

    private static byte[] Body(NetMessage message)
    {
        using var stream = new MemoryStream();
        message.Serialize(new BufferWriter(stream));
        return stream.ToArray();
    }

    /// <summary>
    /// Runs while the cases are being built, so a disagreement stops the program before anything is
    /// timed.
    /// </summary>
    private static void Check(bool condition)
    {
        if (!condition)
            throw new InvalidOperationException("the coders disagree about the bytes of a message");
    }

    private static string LoadAverage()
    {
        try
        {
            // Keeps the first three space-separated fields: "0.42 0.35 0.30 1/512 999" becomes
            // "0.42 0.35 0.30". On a system without this file the read throws a kind of
            // IOException, and the report says "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Copies references, not array contents, so the packed object and the message share their
    /// arrays.
    /// </summary>
    private static PackedGameResult Packed(ResGameResult m) => new()
    {
        MessageType = m.MessageType, players = m.players, seats = m.seats, iswinner = m.iswinner,
        winmoney = m.winmoney, gamemoney = m.gamemoney, score = m.score,
    };

    private static PackedRegisterCards Packed(ResRegisterCards m) => new()
    {
        MessageType = m.MessageType, result = m.result, seatno = m.seatno, cards = m.cards,
        bundleString = m.bundleString, soundString = m.soundString,
    };

    /// <summary>One coder's way through one operation: runs it n times and returns something of the results.</summary>
    private sealed record Coder(string Name, Func<int, long> Run);

    /// <summary>One operation (a message, encode or decode) and the coders that do it; the first after
    /// the framework's is the baseline.</summary>
    private sealed class Case(string name, string detail, Coder[] coders)
    {
        /// <summary>
        /// An index into coders, where every case puts MemoryPack second. The report's heading
        /// names MemoryPack in fixed text, so reordering the coders means changing both.
        /// </summary>
        private const int Baseline = 1;
        /// <summary>
        /// One list per coder, each gaining one entry per round, so equal indexes in two lists
        /// belong to the same round. Report relies on this when it forms ratios.
        /// </summary>
        private readonly List<double>[] _nanos = [.. coders.Select(_ => new List<double>())];
        /// <summary>
        /// Bytes allocated per operation in the latest round; each round overwrites the value, and
        /// no average is taken.
        /// </summary>
        private readonly double[] _bytes = new double[coders.Length];
        private int _perRun = 1000;
        /// <summary>
        /// Collects the results of all runs, so that the work in them stays observable to the JIT.
        /// </summary>
        private long _sink;

        /// <summary>Picks a run length near <see cref="TargetRun"/> for the baseline and forgets the warm-up rounds.</summary>
        public void Calibrate()
        {
            foreach (List<double> nanos in _nanos)
                nanos.Clear();
            // The fastest of a few tries, so that one slow moment of a busy machine doesn't shorten every run.
            double perOp = double.MaxValue;
            for (int attempt = 0; attempt < 5; attempt++)
            {
                long start = Stopwatch.GetTimestamp();
                _sink += coders[Baseline].Run(_perRun);
                perOp = Math.Min(perOp, Stopwatch.GetElapsedTime(start).TotalNanoseconds / _perRun);
            }
            // 5 ms is 5,000,000 ns, so at 200 ns per operation a run has 25,000 operations. At
            // 10,000 ns the quotient of 500 is raised to 1000, and a run then takes about 10 ms.
            // The lower bound of 1 ns on the divisor rules out division by zero. All coders of the
            // case share this count, so a slower one simply runs longer.
            _perRun = Math.Clamp((int)(TargetRun.TotalNanoseconds / Math.Max(perOp, 1)), 1000, 1_000_000);
        }

        public void RunRound(int round)
        {
            for (int k = 0; k < coders.Length; k++)
            {
                // Shifts the starting coder by one each round: with four coders, round 0 runs 0,
                // 1, 2, 3 and round 1 runs 1, 2, 3, 0.
                int c = (round + k) % coders.Length;
                // Read before the clock starts, and again only after the elapsed time is taken, so
                // neither read is timed. The counter covers this thread alone.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                _sink += coders[c].Run(_perRun);
                double elapsed = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
                _bytes[c] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)_perRun;
                _nanos[c].Add(elapsed / _perRun);
            }
        }

        public void Report()
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name} ({detail}), {_nanos[0].Count} rounds of {_perRun:N0} operations per coder"));
            Console.WriteLine("| Coder | Median ns/op | p10–p90 ns/op | Allocated B/op | Ratio to MemoryPack: median | p10–p90 | min–max |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
            for (int c = 0; c < coders.Length; c++)
            {
                double[] sorted = [.. _nanos[c].Order()];
                // Pairs the times by round before any sorting; sorting first would pair times from
                // different rounds. A coder at 300 ns in a round where the baseline took 200 gives
                // 1.50. The baseline's own row is 1.00 throughout.
                double[] ratios = [.. _nanos[c].Zip(_nanos[Baseline], (a, b) => a / b).Order()];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {coders[c].Name} | {Quantile(sorted, 0.5):0.0} | {Quantile(sorted, 0.1):0.0}–{Quantile(sorted, 0.9):0.0} | {_bytes[c]:0} | {Quantile(ratios, 0.5):0.00} | {Quantile(ratios, 0.1):0.00}–{Quantile(ratios, 0.9):0.00} | {ratios[0]:0.00}–{ratios[^1]:0.00} |"));
            }
            // Printing something that depends on the sink gives the collected results a visible
            // use. In practice it writes the blank line that separates the tables.
            Console.WriteLine(_sink == long.MinValue ? "-" : string.Empty);
        }

        /// <summary>Linear interpolation between the nearest ranks of a sorted sample.</summary>
        private static double Quantile(double[] sorted, double q)
        {
            // Needs at least one value, in ascending order. For four values and q = 0.5 the
            // position is 1.5, halfway between the second and the third. The cap on the upper
            // index matters when the position is the last element, as with a single value.
            double at = q * (sorted.Length - 1);
            int low = (int)Math.Floor(at);
            int high = Math.Min(low + 1, sorted.Length - 1);
            return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
        }
    }
}
