using System.Buffers.Binary;
using System.Globalization;
using Quillon.Model.IO;
using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>Frames a message as both ends of a connection send it: a 4-byte little-endian length that
/// counts itself, the 16-bit message number and the fields.</summary>
/// <remarks>
/// Each thread encodes into a stream and writer of its own that it keeps, so a frame costs one
/// allocation: the frame's own array, which can then be queued to any number of connections.
/// </remarks>
internal static class FrameEncoder
{
    /// <summary>The longest frame a receiver accepts, length field included.</summary>
    public const int MaxFrameLength = FrameDecoder.DefaultMaxFrameLength;

    // A scratch stream that a very large frame grew past this is dropped rather than kept.
    private const int RetainedScratchBytes = 64 * 1024;

    [ThreadStatic]
    private static Scratch? t_scratch;

    /// <summary>The frame of a message; a frame no receiver would accept is refused with
    /// <see cref="InvalidOperationException"/>, and an encoding failure is thrown as the codec throws it.</summary>
    public static byte[] Encode(NetMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Scratch scratch = t_scratch ??= new Scratch();
        // A message whose encoding encodes another frame on this thread gets a scratch of its own.
        t_scratch = null;
        try
        {
            MemoryStream stream = scratch.Stream;
            stream.SetLength(0);
            scratch.Writer.WriteInt32(0);
            msg.Serialize(scratch.Writer);
            if (stream.Length > MaxFrameLength)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "A frame of {0} bytes for {1} is longer than the {2} bytes a receiver accepts; nothing was sent.",
                    stream.Length, msg.GetType().Name, MaxFrameLength));
            }
            Span<byte> frame = stream.GetBuffer().AsSpan(0, (int)stream.Length);
            BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
            return frame.ToArray();
        }
        finally
        {
            if (scratch.Stream.Capacity <= RetainedScratchBytes)
                t_scratch = scratch;
        }
    }

    private sealed class Scratch
    {
        public Scratch()
        {
            Stream = new MemoryStream(256);
            Writer = new BufferWriter(Stream);
        }

        public MemoryStream Stream { get; }

        public BufferWriter Writer { get; }
    }
}
