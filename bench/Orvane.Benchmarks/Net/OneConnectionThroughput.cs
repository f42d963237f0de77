using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillon.Net;

namespace Orvane.Benchmarks.Net;

/// <summary>
/// Frames per second through one loopback connection: the send path's queue with the frames sent in
/// bursts of eight (as the frames of one piece of work are) gathered into one write per burst, beside
/// one socket send per frame (as the send path did before). A reader on the other end drains the bytes; a run ends when the last byte has arrived.
/// Rounds alternate the order of the two.
/// </summary>
/// <remarks>Run: dotnet run -c Release --project bench/Orvane.Benchmarks -- one-connection [rounds]</remarks>
public static class OneConnectionThroughput
{
    private const int Frames = 200_000;
    private const int BurstFrames = 8;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        byte[] frame = FrameEncoder.Encode(new Orvane.Net.Message.Poker13.ResPassCard { seat = 2 });
        var batched = new List<double>();
        var single = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            if (round % 2 == 0)
            {
                batched.Add(Measure(frame, Batched));
                single.Add(Measure(frame, OnePerFrame));
            }
            else
            {
                single.Add(Measure(frame, OnePerFrame));
                batched.Add(Measure(frame, Batched));
            }
        }
        double[] ratios = [.. batched.Zip(single, (b, s) => b / s).Order()];
        Console.WriteLine($"one connection, {Frames:N0} frames of {frame.Length} bytes per run, bursts of {BurstFrames}, {rounds} rounds");
        Console.WriteLine("| Way | Median frames/s | Range frames/s |");
        Console.WriteLine("|---|---:|---:|");
        Print("send queue, gathered writes", batched);
        Print("one socket send per frame", single);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio gathered / one per frame: median {ratios[ratios.Length / 2]:0.0} (range {ratios[0]:0.0}-{ratios[^1]:0.0})"));
        return 0;
    }

    private static void Print(string name, List<double> rates)
    {
        double[] sorted = [.. rates.Order()];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {sorted[sorted.Length / 2]:N0} | {sorted[0]:N0}-{sorted[^1]:N0} |"));
    }

    private static async Task Batched(Socket socket, byte[] frame)
    {
        var sender = new FrameSender(socket, () => false, ex => Console.Error.WriteLine(ex.Message));
        for (int i = 0; i < Frames; i += BurstFrames)
        {
            // As the server sends: the frames of one piece of work inside one burst scope.
            SendBurst.Begin();
            try
            {
                for (int k = 0; k < BurstFrames; k++)
                    sender.Send(frame);
            }
            finally
            {
                SendBurst.End();
            }
        }
        while (sender.IsSending)
            await Task.Yield();
    }

    private static async Task OnePerFrame(Socket socket, byte[] frame)
    {
        for (int i = 0; i < Frames; i++)
        {
            int sent = 0;
            while (sent < frame.Length)
                sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
        }
    }

    /// <summary>Frames per second from the first send until the reader has every byte.</summary>
    private static double Measure(byte[] frame, Func<Socket, byte[], Task> send)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(listener.LocalEndPoint!);
        using Socket server = listener.Accept();
        long expected = (long)Frames * frame.Length;
        Task reader = Task.Run(() =>
        {
            var buffer = new byte[64 * 1024];
            long got = 0;
            while (got < expected)
            {
                int n = client.Receive(buffer);
                if (n == 0)
                    throw new InvalidOperationException("the connection closed early");
                got += n;
            }
        });
        long start = Stopwatch.GetTimestamp();
        send(server, frame).GetAwaiter().GetResult();
        if (!reader.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("the reader did not get every byte");
        return Frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
