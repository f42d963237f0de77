namespace Quillon.Model.IO;

/// <summary>
/// Base of every encodable object. Its content is the public instance fields of its class in
/// declaration order, then those of each base class up the chain; fields marked
/// <see cref="NonSerializedAttribute"/> stay out of the encoding but are still copied and cloned.
/// Each class's field list is compiled once into an encoder, a decoder and a copier.
/// </summary>
public class SerializableObject : ICloneable
{
    /// <summary>A new object of the same class (made by its constructor without parameters) with every public field copied, shallow.</summary>
    public virtual object Clone()
    {
        ObjectCodec codec = ObjectCodec.For(GetType());
        SerializableObject copy = codec.Create();
        codec.Copy(this, copy);
        return copy;
    }

    /// <summary>Writes the serialised fields in order.</summary>
    public virtual void Serialize(BufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.BeginBatch();
        try
        {
            writer.CodecFor(GetType()).Write(this, writer);
        }
        finally
        {
            writer.EndBatch();
        }
    }

    /// <summary>Reads the serialised fields in order into this object; stops at the first field that fails.</summary>
    public virtual void Deserialize(BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        reader.BeginBatch();
        try
        {
            reader.CodecFor(GetType()).Read(this, reader);
        }
        finally
        {
            reader.EndBatch();
        }
    }

    /// <summary>Copies every public instance field of <paramref name="obj"/>, which must be of this class or one derived from it; shallow.</summary>
    public void CopyFrom(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ObjectCodec.For(GetType()).Copy(obj, this);
    }

    /// <summary>Writes one value that is not an array by its kind; raises the write-type error for kinds without a writer.</summary>
    protected bool SerializeObject(object value, BufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        return FieldCodec.WriteSingle(writer, value ?? throw CodecErrors.MissingElement());
    }

    /// <summary>Reads one value of the declared kind; raises the read-type error for kinds without a reader.</summary>
    protected object DeserializeObject(Type fieldType, BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(fieldType);
        ArgumentNullException.ThrowIfNull(reader);
        return FieldCodec.ReadSingle(reader, fieldType, GetType());
    }
}
