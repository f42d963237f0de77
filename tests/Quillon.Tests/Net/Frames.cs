using Quillon.Net;
using Quillon.Net.Message;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

/// <summary>Builds frames the way a server sends them.</summary>
internal static class Frames
{
    public static byte[] Of(NetMessage msg) => NetClient.BuildFrame(msg);

    public static byte[] Text(string text) => Of(new TextMessage { text = text });

    /// <summary>A frame with any length field and body, valid or not.</summary>
    public static byte[] Raw(int length, params byte[] rest)
    {
        var frame = new byte[4 + rest.Length];
        BitConverter.TryWriteBytes(frame, length);
        rest.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];
}
