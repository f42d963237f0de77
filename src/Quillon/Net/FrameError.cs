namespace Quillon.Net;

/// <summary>Why a <see cref="FrameDecoder"/> stopped following the stream.</summary>
public enum FrameError
{
    None,

    /// <summary>The length field is above the longest frame a receiver accepts.</summary>
    Overflow,

    /// <summary>The length field does not even cover itself and one byte after it.</summary>
    Underflow,
}
