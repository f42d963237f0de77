namespace Quillon.Model.IO;

/// <summary>Little-endian writer over an in-memory byte stream. Placeholder: the codec lands next.</summary>
public class BufferWriter
{
    protected readonly Stream m_stream;

    public BufferWriter(Stream stream) => m_stream = stream;

    public void WriteByte(byte value) => throw new NotImplementedException();
    public void WriteInt16(short value) => throw new NotImplementedException();
    public void WriteInt32(int value) => throw new NotImplementedException();
    public void WriteInt64(long value) => throw new NotImplementedException();
    public void WriteString(string value) => throw new NotImplementedException();
    public void SeekFromBegin(int offset) => throw new NotImplementedException();
}
