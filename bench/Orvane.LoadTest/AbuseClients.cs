using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Gateway;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.LoadTest;

/// <summary>
/// Abusive clients, run in a child process of their own (<see cref="AbuseProcess"/>), each on a thread of its
/// own with blocking sockets: idle sockets that never log in (half of them holding
/// an unfinished frame), floods of undecodable frames at the game server, and wrong-password logins at the
/// gateway (ids that no account has, which the gateway checks at the full hashing cost). They connect from other loopback addresses (127.0.1.x to 127.0.3.x) to 127.0.0.1 only, so the
/// servers' per-address limits see them apart from the players. Every loop ends at the deadline or after a
/// fixed number of rounds, whichever comes first.
/// </summary>
internal sealed class AbuseClients : IDisposable
{
    private const int IdleReopensPerSlot = 50;
    private const int FloodConnectionsPerClient = 200_000;
    private const int GuessesPerClient = 200_000;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    // A server that drops a held address's connection attempts leaves its connects unanswered.
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(1);

    private readonly AbuseOptions _options;
    private readonly int _gamePort;
    private readonly int _gatewayPort;
    private readonly int _accounts;
    private readonly List<Thread> _threads = [];
    private readonly CancellationTokenSource _stop = new();
    private DateTime _deadline;

    private long _idleOpened;
    private long _idleClosedByServer;
    private long _idleRefused;
    private double _idleLifetimeSumS;
    private readonly object _idleGate = new();
    private long _floodConnections;
    private long _floodFrames;
    private long _floodClosedByServer;
    private long _floodNotClosed;
    private long _floodRefused;
    private long _floodUnanswered;
    private long _guesses;
    private long _guessAnswersHashed;
    private long _guessAnswersHeld;
    private long _guessAnswersOther;
    private long _guessAccepted;
    private long _guessConnections;
    private long _guessClosedByServer;
    private long _guessUnanswered;

    public AbuseClients(AbuseOptions options, int gamePort, int gatewayPort, int accounts)
    {
        _options = options;
        _gamePort = gamePort;
        _gatewayPort = gatewayPort;
        _accounts = accounts;
    }

    public void Start(TimeSpan duration)
    {
        _deadline = DateTime.UtcNow + duration;
        if (_options.Idle > 0)
            Spawn("abuse idle", IdleLoop);
        for (var i = 0; i < _options.Flood; i++)
        {
            var index = i;
            Spawn("abuse flood " + index.ToString(CultureInfo.InvariantCulture), () => FloodLoop(index));
        }
        for (var i = 0; i < _options.Guess; i++)
        {
            var index = i;
            Spawn("abuse guess " + index.ToString(CultureInfo.InvariantCulture), () => GuessLoop(index));
        }
    }

    /// <summary>Ends every loop and closes every socket; returns when all threads are done.</summary>
    public void Stop()
    {
        _stop.Cancel();
        foreach (var thread in _threads)
            thread.Join();
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    public IEnumerable<string> Report()
    {
        var meanLife = _idleClosedByServer == 0 ? 0 : _idleLifetimeSumS / _idleClosedByServer;
        yield return $"abuse idle ({_options.Idle} slots, to both ports): opened {_idleOpened}, closed by the server {_idleClosedByServer} " +
                     $"(mean {meanLife:0.0} s after connecting), refused or reset at connect {_idleRefused}";
        yield return $"abuse flood ({_options.Flood} clients, game port): connections {_floodConnections}, bad frames sent {_floodFrames}, " +
                     $"closed by the server {_floodClosedByServer}, still open after {ReadTimeout.TotalSeconds:0} s {_floodNotClosed}, refused at connect {_floodRefused}, " +
                     $"connects unanswered for {ConnectTimeout.TotalSeconds:0} s {_floodUnanswered}";
        yield return $"abuse guess ({_options.Guess} clients, gateway): wrong-password logins {_guesses} on {_guessConnections} connections; " +
                     $"answered after a hash {_guessAnswersHashed}, answered at once (held back) {_guessAnswersHeld}, other answers {_guessAnswersOther}, " +
                     $"accepted {_guessAccepted}, unanswered {_guessUnanswered}, connections closed by the server {_guessClosedByServer}";
    }

    private void Spawn(string name, Action loop)
    {
        var thread = new Thread(() =>
        {
            try
            {
                if (_options.Nice > 0)
                    Quillon.Net.Server.ThreadNice.LowerCurrentThread(_options.Nice);
                loop();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
            {
            }
        }) { IsBackground = true, Name = name };
        _threads.Add(thread);
        thread.Start();
    }

    private bool Running => !_stop.IsCancellationRequested && DateTime.UtcNow < _deadline;

    /// <summary>A connected socket, or null when the connect went unanswered for <see cref="ConnectTimeout"/>
    /// (or the run ended meanwhile).</summary>
    private Socket? Connect(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, LingerState = new LingerOption(true, 0) };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            using (var unanswered = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                unanswered.CancelAfter(ConnectTimeout);
                try
                {
                    socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), unanswered.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException)
                {
                    socket.Dispose();
                    return null;
                }
            }
            socket.ReceiveTimeout = (int)ReadTimeout.TotalMilliseconds;
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static IPAddress Source(int block, int index) => new([127, 0, (byte)block, (byte)(1 + index % 250)]);

    private sealed class IdleSlot
    {
        public Socket? Socket;
        public long OpenedAt;
        public int Opens;
    }

    private void IdleLoop()
    {
        var slots = Enumerable.Range(0, _options.Idle).Select(_ => new IdleSlot()).ToArray();
        try
        {
            while (Running)
            {
                for (var i = 0; i < slots.Length && Running; i++)
                {
                    var slot = slots[i];
                    if (slot.Socket is { } open)
                    {
                        if (!open.Poll(0, SelectMode.SelectRead) || open.Available > 0)
                            continue;
                        lock (_idleGate)
                            _idleLifetimeSumS += Stopwatch.GetElapsedTime(slot.OpenedAt).TotalSeconds;
                        Interlocked.Increment(ref _idleClosedByServer);
                        open.Dispose();
                        slot.Socket = null;
                    }
                    if (slot.Opens >= IdleReopensPerSlot)
                        continue;
                    slot.Opens++;
                    try
                    {
                        // Even slots go to the game server, odd ones to the gateway; every other pair holds
                        // the first bytes of a frame that never completes.
                        var socket = Connect(Source(1, i), i % 2 == 0 ? _gamePort : _gatewayPort);
                        if (socket is null)
                        {
                            Interlocked.Increment(ref _idleRefused);
                            continue;
                        }
                        if (i % 4 >= 2)
                            socket.Send(new byte[] { 64, 0 });
                        slot.Socket = socket;
                        slot.OpenedAt = Stopwatch.GetTimestamp();
                        Interlocked.Increment(ref _idleOpened);
                    }
                    catch (SocketException)
                    {
                        Interlocked.Increment(ref _idleRefused);
                    }
                }
                _stop.Token.WaitHandle.WaitOne(200);
            }
        }
        finally
        {
            foreach (var slot in slots)
                slot.Socket?.Dispose();
        }
    }

    private void FloodLoop(int index)
    {
        // Unknown message number 100 with one byte of body, fifty times in one write; every fourth connection
        // instead announces a frame far longer than any the server takes.
        var unknown = Enumerable.Repeat(new byte[] { 7, 0, 0, 0, 100, 0, 9 }, 50).SelectMany(b => b).ToArray();
        var oversize = new byte[] { 0, 0, 16, 0, 1, 0 };
        var sink = new byte[4096];
        for (var n = 0; n < FloodConnectionsPerClient && Running; n++)
        {
            Socket? socket;
            try
            {
                socket = Connect(Source(2, index), _gamePort);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _floodRefused);
                continue;
            }
            if (socket is null)
            {
                Interlocked.Increment(ref _floodUnanswered);
                continue;
            }
            using (socket)
            {
                Interlocked.Increment(ref _floodConnections);
                try
                {
                    var frames = n % 4 == 3 ? oversize : unknown;
                    socket.Send(frames);
                    Interlocked.Add(ref _floodFrames, frames == oversize ? 1 : 50);
                    while (socket.Receive(sink) > 0)
                    {
                    }
                    Interlocked.Increment(ref _floodClosedByServer);
                }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
                {
                    Interlocked.Increment(ref _floodNotClosed);
                }
                catch (SocketException)
                {
                    // Reset by the server while the frames were still arriving: closed as well.
                    Interlocked.Increment(ref _floodClosedByServer);
                }
            }
        }
    }

    private void GuessLoop(int index)
    {
        var random = new Random(index);
        var decoder = new FrameDecoder();
        var buffer = new byte[4096];
        Socket? socket = null;
        try
        {
            for (var n = 0; n < GuessesPerClient && Running; n++)
            {
                if (socket is null)
                {
                    try
                    {
                        socket = Connect(Source(3, index), _gatewayPort) ?? throw new SocketException((int)SocketError.TimedOut);
                        decoder = new FrameDecoder();
                        Interlocked.Increment(ref _guessConnections);
                    }
                    catch (SocketException)
                    {
                        _stop.Token.WaitHandle.WaitOne(100);
                        continue;
                    }
                }
                var login = new ReqClientLogin
                {
                    // Ids no account has: the gateway checks them against a decoy at the full hashing cost, where
                    // the players' own accounts carry the load test's cheap hashes.
                    loginid = "nobody" + random.Next(1, _accounts + 1).ToString(CultureInfo.InvariantCulture),
                    loginpwd = Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + "0000000000000000",
                };
                var sent = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref _guesses);
                int? result;
                try
                {
                    socket.Send(FrameEncoder.Encode(login));
                    result = ReadLoginAnswer(socket, decoder, buffer);
                }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
                {
                    Interlocked.Increment(ref _guessUnanswered);
                    socket.Dispose();
                    socket = null;
                    continue;
                }
                catch (SocketException)
                {
                    result = null;
                }
                if (result is null)
                {
                    Interlocked.Increment(ref _guessClosedByServer);
                    Interlocked.Increment(ref _guessUnanswered);
                    socket.Dispose();
                    socket = null;
                    continue;
                }
                var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                if (result == 0)
                    Interlocked.Increment(ref _guessAccepted);
                else if (result != 1)
                    Interlocked.Increment(ref _guessAnswersOther);
                else if (ms < 5)
                    Interlocked.Increment(ref _guessAnswersHeld);
                else
                    Interlocked.Increment(ref _guessAnswersHashed);
            }
        }
        finally
        {
            socket?.Dispose();
        }
    }

    /// <summary>The result of the gateway's login answer; null when the gateway closed the connection.</summary>
    private static int? ReadLoginAnswer(Socket socket, FrameDecoder decoder, byte[] buffer)
    {
        var wanted = new ResClientLogin().MessageType;
        while (true)
        {
            var n = socket.Receive(buffer);
            if (n == 0)
                return null;
            var offset = 0;
            while (offset < n)
            {
                var read = decoder.Read(buffer.AsSpan(0, n), ref offset);
                if (read == FrameReadResult.Error)
                    return null;
                if (read != FrameReadResult.Frame)
                    continue;
                var frame = decoder.Frame;
                if (BinaryPrimitives.ReadInt16LittleEndian(frame[FrameDecoder.HeaderLength..]) != wanted)
                    continue;
                return NetMessage.ReadMessage<ResClientLogin>(decoder.MessageReader()).result;
            }
        }
    }
}
