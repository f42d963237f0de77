namespace Quillon.Net;

/// <summary>What one call of <see cref="FrameDecoder.Read"/> came to.</summary>
public enum FrameReadResult
{
    /// <summary>The input is used up and no frame is complete yet.</summary>
    NeedMore,

    /// <summary>A whole frame is ready in <see cref="FrameDecoder.Frame"/>; the input may hold more.</summary>
    Frame,

    /// <summary>A length field no frame can have; the stream can't be followed past it.</summary>
    Error,
}
