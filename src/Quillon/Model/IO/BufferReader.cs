namespace Quillon.Model.IO;

/// <summary>Little-endian reader over an in-memory byte stream. Placeholder: the codec lands next.</summary>
public class BufferReader
{
    protected readonly Stream m_stream;

    public BufferReader(Stream stream) => m_stream = stream;

    public byte ReadByte() => throw new NotImplementedException();
    public short ReadInt16() => throw new NotImplementedException();
    public int ReadInt32() => throw new NotImplementedException();
    public long ReadInt64() => throw new NotImplementedException();
    public string ReadString() => throw new NotImplementedException();
}
