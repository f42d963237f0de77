namespace Telvar.Net;

/// <summary>Text encodings understood by <see cref="Converter"/>. Any other value means ASCII.</summary>
public enum ENCODINGFMT : byte
{
    ASCII = 0,
    /// <summary>UTF-16, little-endian.</summary>
    UNICODE = 1,
    UTF7 = 2,
    UTF8 = 3,
    /// <summary>UTF-32, little-endian.</summary>
    UTF32 = 4,
}
