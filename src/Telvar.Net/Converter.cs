/*
 * Turns numbers and texts into byte arrays and back through one shared instance that holds no
 * changing state. Numbers are little-endian whatever the machine's own byte order, and text goes
 * through the encoding that EncodingOf picks. The XOR scrambling is a static helper, which
 * ClientSock also calls directly on a span of its receive buffer.
 */
using System.Buffers.Binary;
using System.Text;

namespace Telvar.Net;

/// <summary>Numbers and texts to bytes and back (little-endian), and the repeating-key XOR scrambling.</summary>
public sealed class Converter
{
    private static readonly Converter s_instance = new();

#pragma warning disable SYSLIB0001 // UTF-7 is obsolete in .NET, but peers of this library may still send it.
    private static readonly Encoding s_utf7 = new UTF7Encoding();
#pragma warning restore SYSLIB0001

    private Converter()
    {
    }

    public static Converter GetInstance() => s_instance;

    /// <summary>UTF-16 little-endian bytes of the text.</summary>
    public byte[] GetBytes(string strParam) => Encoding.Unicode.GetBytes(strParam);

    public byte[] GetBytes(string strParam, ENCODINGFMT encFMT) => EncodingOf(encFMT).GetBytes(strParam);

    public byte[] GetBytes(byte nParam) => [nParam];

    public byte[] GetBytes(short nParam)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, nParam);
        return bytes;
    }

    public byte[] GetBytes(ushort nParam)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, nParam);
        return bytes;
    }

    /// <summary>
    /// Gives four bytes, lowest first: 258 becomes 02 01 00 00.
    /// </summary>
    public byte[] GetBytes(int nParam)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, nParam);
        return bytes;
    }

    public byte[] GetBytes(uint nParam)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, nParam);
        return bytes;
    }

    /// <summary>Text from UTF-16 little-endian bytes.</summary>
    public string GetString(byte[] param) => Encoding.Unicode.GetString(param);

    public string GetString(byte[] param, ENCODINGFMT encFMT) => EncodingOf(encFMT).GetString(param);

    public byte GetByte(byte[] param) => param[0];

    public short GetInt16(byte[] param) => BinaryPrimitives.ReadInt16LittleEndian(param);

    public ushort GetUInt16(byte[] param) => BinaryPrimitives.ReadUInt16LittleEndian(param);

    /// <summary>
    /// Reads the first four bytes and ignores later ones; a shorter array throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public int GetInt32(byte[] param) => BinaryPrimitives.ReadInt32LittleEndian(param);

    public uint GetUInt32(byte[] param) => BinaryPrimitives.ReadUInt32LittleEndian(param);

    /// <summary>XORs byte i of <paramref name="data"/> with key byte i mod the key length, in place.</summary>
    public void EncryptData(byte[]? data, byte[]? enckey) => Scramble(data, enckey);

    /// <summary>Undoes <see cref="EncryptData"/> (the same operation), in place.</summary>
    public void DecryptData(byte[]? data, byte[]? deckey) => Scramble(data, deckey);

    /// <summary>A missing or empty key leaves the data unchanged.</summary>
    internal static void Scramble(Span<byte> data, byte[]? key)
    {
        // Without this check an empty key would make the modulo below divide by zero.
        if (key is null || key.Length == 0)
            return;
        // The key position restarts at 0 on each call, so a packet must be scrambled whole: with a
        // 3-byte key, byte 4 uses key[1], but as the first byte of a second call it would use
        // key[0].
        for (var i = 0; i < data.Length; i++)
            data[i] ^= key[i % key.Length];
    }

    /// <summary>
    /// A value not listed falls back to ASCII, where characters above 127 become question marks, so
    /// a new format needs its own arm.
    /// </summary>
    internal static Encoding EncodingOf(ENCODINGFMT encFMT) => encFMT switch
    {
        ENCODINGFMT.UNICODE => Encoding.Unicode,
        ENCODINGFMT.UTF7 => s_utf7,
        ENCODINGFMT.UTF8 => Encoding.UTF8,
        ENCODINGFMT.UTF32 => Encoding.UTF32,
        _ => Encoding.ASCII,
    };
}
