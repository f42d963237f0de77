using System.Buffers.Binary;
using Quillon.Net.Message;

namespace Orvane.Testing;

/// <summary>One frame the client sent to the peer, exactly as it arrived.</summary>
public sealed class ReceivedFrame
{
    internal ReceivedFrame(byte[] bytes) => Bytes = bytes;

    /// <summary>The whole frame, the 4 length bytes included.</summary>
    public byte[] Bytes { get; }

    /// <summary>The encoded message after the length.</summary>
    public byte[] Body => Bytes[WireFrame.HeaderLength..];

    /// <summary>The message number, or -1 for a frame too short to hold one.</summary>
    public short MessageType => Bytes.Length >= WireFrame.HeaderLength + 2
        ? BinaryPrimitives.ReadInt16LittleEndian(Bytes.AsSpan(WireFrame.HeaderLength))
        : (short)-1;

    public TMessage Decode<TMessage>() where TMessage : NetMessage, new() => WireFrame.Decode<TMessage>(Body);

    public override string ToString() => $"frame of message {MessageType}: {Hex.Format(Bytes)}";
}
