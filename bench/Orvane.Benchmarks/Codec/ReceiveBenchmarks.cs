using BenchmarkDotNet.Attributes;
using Orvane.Net.Message.Poker13;
using Quillon.Log;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.Benchmarks.Codec;

/// <summary>
/// Frame reassembly and dispatch of a recorded stream fed in 1024-byte reads, each copied into an
/// array of its own size as the receive path does: small frames only (a pass, an emotion, a money
/// update, a turn), and a game-like mix with card updates and results. The figure is per frame.
/// </summary>
[MemoryDiagnoser]
public class ReceiveBenchmarks
{
    private const int Frames = 4096;

    private BenchClient _client = null!;
    private byte[] _small = null!;
    private byte[] _mixed = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The per-message warning goes to the ring buffer; the console would measure the terminal.
        DebugLog.ConsoleEnabled = false;
        _client = new BenchClient();
        _small = Record(i => (i % 4) switch
        {
            0 => new ResPassCard { seat = (byte)(i % 4) },
            1 => new ResEmotionSound { avatar = 3, number = 7 },
            2 => new ResGameMoney { money = 1_000_000 + i },
            _ => new ResRegisterTurn { seat = 1, name = "player2", timeout = 15, bundleInfo = 0 },
        });
        _mixed = Record(i => (i % 8) switch
        {
            0 => Samples.UpdateCards(),
            1 => Samples.GameResult(),
            2 or 3 => new ResPassCard { seat = 2 },
            4 => new ResEmotionSound { avatar = 1, number = 2 },
            5 => new ResGameMoney { money = 5 },
            _ => new ResRegisterTurn { seat = 0, name = "dealer", timeout = 20, bundleInfo = 3 },
        });
    }

    private static byte[] Record(Func<int, NetMessage> message)
    {
        using var stream = new MemoryStream();
        for (int i = 0; i < Frames; i++)
            stream.Write(NetClient.BuildFrame(message(i)));
        return stream.ToArray();
    }

    private long Feed(byte[] recorded)
    {
        for (int offset = 0; offset < recorded.Length; offset += NetClient.ReceiveBufferSize)
        {
            int n = Math.Min(NetClient.ReceiveBufferSize, recorded.Length - offset);
            _client.OnRecievedData(recorded.AsSpan(offset, n).ToArray());
        }
        return _client.Handled;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "small frames")]
    public long Small() => Feed(_small);

    [Benchmark(OperationsPerInvoke = Frames, Description = "mixed game frames")]
    public long Mixed() => Feed(_mixed);
}
