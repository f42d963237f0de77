using System.Globalization;
using Quillon.Net;

namespace Orvane.Testing;

/// <summary>Reads whole frames from a stream through the framework's own <see cref="FrameDecoder"/>, so a
/// test peer follows the stream by exactly the rules the sockets do.</summary>
public sealed class FrameStreamReader(Stream stream)
{
    private readonly FrameDecoder _decoder = new();
    private readonly byte[] _chunk = new byte[4096];
    private int _offset;
    private int _count;

    /// <summary>True while bytes of an unfinished frame have been read.</summary>
    public bool HasPartialFrame => _decoder.HasPartialFrame;

    /// <summary>The next whole frame, length included; null when the stream ends between frames.</summary>
    /// <exception cref="EndOfStreamException">the stream ended inside a frame</exception>
    /// <exception cref="InvalidDataException">a length field no frame can have</exception>
    public async Task<byte[]?> ReadFrameAsync(CancellationToken token)
    {
        while (true)
        {
            if (TryTakeFrame() is { } frame)
                return frame;
            _count = await stream.ReadAsync(_chunk, token).ConfigureAwait(false);
            _offset = 0;
            if (_count == 0)
            {
                return _decoder.HasPartialFrame
                    ? throw new EndOfStreamException("the stream ended in the middle of a frame")
                    : null;
            }
        }
    }

    private byte[]? TryTakeFrame()
    {
        if (_offset >= _count)
            return null;
        return _decoder.Read(_chunk.AsSpan(0, _count), ref _offset) switch
        {
            FrameReadResult.Frame => _decoder.Frame.ToArray(),
            FrameReadResult.Error => throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "{0}: a frame length of {1} (a frame holds 5 to {2} bytes)",
                _decoder.ErrorText, _decoder.ErrorLength, FrameDecoder.DefaultMaxFrameLength)),
            _ => null,
        };
    }
}
