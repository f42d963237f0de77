/*
 * Holds the live state of a scripted peer: one listener, at most one client connection, and what
 * is known about the frames that came in. AcceptAsync must succeed before a read, a write or
 * CloseConnection, and it replaces whatever connection was there. Each wait gets a fresh timeout
 * linked to the peer's stop token, and timeouts and wire faults turn into PeerScriptException,
 * while a stop leaves the cancellation as it is. Learn fills a table from message number to class,
 * which Describe uses to put a frame into words for failure reports.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Quillon.Net.Message;

namespace Orvane.Testing;

/// <summary>The peer's side of the wire while a script runs: the listener, the current client
/// connection, the record of received frames and the classes it can decode them as.</summary>
internal sealed class PeerSession(TcpListener listener, TimeSpan timeout, CancellationToken stopping)
{
    /// <summary>
    /// Its own lock, since a test may read the list while the script's task adds to it.
    /// </summary>
    private readonly List<ReceivedFrame> _received = [];
    /// <summary>
    /// Message number to class. The lock on this dictionary also guards _learned.
    /// </summary>
    private readonly Dictionary<short, Type> _catalogue = [];
    private readonly HashSet<string> _learned = [];
    /// <summary>
    /// The client, stream and reader belong to one connection: AcceptAsync sets them and
    /// DropConnection clears them together.
    /// </summary>
    private TcpClient? _client;
    private NetworkStream? _stream;
    private FrameStreamReader? _reader;

    public TimeSpan Timeout => timeout;

    public bool HasClient => _stream is not null;

    public IReadOnlyList<ReceivedFrame> Received
    {
        // A copy, so the caller can enumerate it while more frames arrive.
        get { lock (_received) return [.. _received]; }
    }

    /// <summary>Lets unexpected frames be decoded as the requests of this class's catalogue: the public
    /// Req classes of its namespace (the class itself when there are none).</summary>
    public void Learn(Type messageClass)
    {
        lock (_catalogue)
        {
            // A namespace is scanned once; a second class from it returns here.
            if (!_learned.Add(messageClass.Namespace ?? string.Empty))
                return;
            // An instance is needed to read the message number, hence the demand for a concrete
            // class with a parameterless constructor.
            var requests = messageClass.Assembly.GetExportedTypes()
                .Where(t => t.Namespace == messageClass.Namespace && t.Name.StartsWith("Req", StringComparison.Ordinal)
                    && !t.IsAbstract && t.IsSubclassOf(typeof(NetMessage)) && t.GetConstructor(Type.EmptyTypes) is not null)
                .DefaultIfEmpty(messageClass);
            // When two classes share a number, the first one learned keeps it.
            foreach (var type in requests)
                _catalogue.TryAdd(((NetMessage)Activator.CreateInstance(type)!).MessageType, type);
        }
    }

    public async Task AcceptAsync()
    {
        DropConnection();
        using var wait = TimeoutSource();
        try
        {
            // The filter below tells the two causes of cancellation apart: a timeout is reported
            // as a script failure, a stopped peer is not.
            _client = await listener.AcceptTcpClientAsync(wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new PeerScriptException($"no client connected to 127.0.0.1:{Port} within {Seconds} s");
        }
        // Small frames go out at once instead of being held back to be merged with later ones.
        _client.NoDelay = true;
        _stream = _client.GetStream();
        _reader = new FrameStreamReader(_stream);
    }

    /// <summary>Reads one whole frame; null when the client closed (or reset) the connection between frames.</summary>
    public async Task<ReceivedFrame?> ReadFrameAsync()
    {
        var reader = RequireReader();
        using var wait = TimeoutSource();
        try
        {
            byte[]? frame;
            try
            {
                // A reset counts as a close only between frames. With part of a frame read, the
                // filter does not match and the outer IOException handler reports a failure.
                frame = await reader.ReadFrameAsync(wait.Token).ConfigureAwait(false);
            }
            catch (IOException ex) when (!reader.HasPartialFrame && ex.InnerException is SocketException
            {
                SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted,
            })
            {
                // A client that closes with unread data or linger off resets instead of finishing.
                frame = null;
            }
            if (frame is null)
                return null;
            // The shortest frame is 4 length bytes plus the 2-byte number, so 6 passes and 5 is
            // refused. Refusing it before it is recorded means that Received holds only frames
            // with a message number.
            if (frame.Length < WireFrame.HeaderLength + 2)
            {
                throw new PeerScriptException(
                    $"the client sent a frame length of {frame.Length.ToString(CultureInfo.InvariantCulture)} " +
                    $"(a frame holds 6 to {WireFrame.MaxLength} bytes); bytes {Hex.Format(frame)}");
            }
            var received = new ReceivedFrame(frame);
            // Recorded before the step judges it, so a frame that fails an expectation still shows
            // up in Received.
            lock (_received) _received.Add(received);
            return received;
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new PeerScriptException($"timed out after {Seconds} s: the client sent nothing");
        }
        catch (EndOfStreamException)
        {
            throw new PeerScriptException("the client closed the connection in the middle of a frame");
        }
        catch (InvalidDataException ex)
        {
            throw new PeerScriptException("the client sent " + ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new PeerScriptException("the connection failed while reading: " + ex.Message, ex);
        }
    }

    public async Task WriteAsync(byte[] bytes)
    {
        var stream = RequireStream();
        using var wait = TimeoutSource();
        try
        {
            // A write can stall once the client stops reading and the socket buffers are full; the
            // timeout ends that wait.
            await stream.WriteAsync(bytes, wait.Token).ConfigureAwait(false);
            await stream.FlushAsync(wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new PeerScriptException($"timed out after {Seconds} s writing {bytes.Length} bytes: the client does not read");
        }
        catch (IOException ex)
        {
            throw new PeerScriptException("the connection failed while writing: " + ex.Message, ex);
        }
    }

    /// <summary>Closes the connection with a FIN, so the client reads the end of the stream.</summary>
    public void CloseConnection()
    {
        // Called only for its check: with a stream present, _client is set too.
        RequireStream();
        try
        {
            // Ends the sending side before the sockets are disposed, which is what lets the client
            // see an orderly end of stream.
            _client!.Client.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // Already gone from the client's side.
        }
        DropConnection();
    }

    /// <summary>
    /// Does nothing when no client is connected, so it can be called repeatedly and before the
    /// first accept.
    /// </summary>
    public void DropConnection()
    {
        _stream?.Dispose();
        _client?.Dispose();
        _stream = null;
        _reader = null;
        _client = null;
    }

    /// <summary>The frame decoded as the class known for its number where possible, with its bytes.</summary>
    public string Describe(ReceivedFrame frame)
    {
        var text = new StringBuilder();
        Type? type;
        // The lock covers only the lookup; decoding runs outside it.
        lock (_catalogue) _catalogue.TryGetValue(frame.MessageType, out type);
        // Numbers can repeat between catalogues, so every class that decodes the body to its last
        // byte is listed with its namespace.
        if (type is null)
        {
            // Nothing in the script says which catalogue: try the requests of every catalogue with this number.
            var fits = KnownRequests.WithNumber(frame.MessageType)
                .Select(t => WireFrame.TryDecodeWhole(t, frame.Body))
                .OfType<NetMessage>()
                .Select(m => $"{m.GetType().Namespace}: {MessageText.Describe(m)}")
                .ToArray();
            text.Append(CultureInfo.InvariantCulture, $"message #{frame.MessageType}");
            text.Append(fits.Length == 0 ? " (no known class has this number)" : ", read as " + string.Join(" or as ", fits));
        }
        else
        {
            // A decoding error becomes part of the text, so it does not replace the failure being
            // reported.
            try
            {
                text.Append(MessageText.Describe(WireFrame.Decode(type, frame.Body)));
            }
            catch (Exception ex)
            {
                text.Append(CultureInfo.InvariantCulture,
                    $"message #{frame.MessageType} (does not decode as {type.Name}: {ex.GetType().Name}: {ex.Message})");
            }
        }
        text.Append("\n  bytes    ").Append(Hex.Format(frame.Bytes));
        return text.ToString();
    }

    private int Port => ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// At most three decimals and a point in every culture: 10 seconds gives "10", 250 ms gives
    /// "0.25".
    /// </summary>
    private string Seconds => Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private FrameStreamReader RequireReader() =>
        _reader ?? throw new PeerScriptException("no client is connected: put AcceptClient() before this step");

    private NetworkStream RequireStream() =>
        _stream ?? throw new PeerScriptException("no client is connected: put AcceptClient() before this step");

    /// <summary>
    /// Cancelled by the peer's stop or by the timeout, whichever comes first. The caller disposes
    /// it.
    /// </summary>
    private CancellationTokenSource TimeoutSource()
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        source.CancelAfter(timeout);
        return source;
    }
}
