using System.Reflection;

namespace Quillon.Model.IO;

/// <summary>
/// The per-field steps that the compiled codecs call, and the value-driven path for fields whose
/// declared type does not tell the encoding (object, Array, unsupported kinds).
/// </summary>
internal static class FieldCodec
{
    public static void WriteNested(BufferWriter writer, SerializableObject? value, Type owner, string field) =>
        (value ?? throw CodecErrors.MissingField(owner, field)).Serialize(writer);

    public static void WriteNestedArray(BufferWriter writer, SerializableObject?[]? value, Type owner, string field)
    {
        SerializableObject?[] items = value ?? throw CodecErrors.MissingField(owner, field);
        writer.WriteInt32(items.Length);
        foreach (SerializableObject? item in items)
            (item ?? throw CodecErrors.MissingElement()).Serialize(writer);
    }

    /// <summary>Encodes a field by its value: arrays element by element, everything else by its kind.</summary>
    public static void WriteValue(BufferWriter writer, object? value, Type owner, string field)
    {
        switch (value)
        {
            case null:
                throw CodecErrors.MissingField(owner, field);
            case Array items:
                writer.WriteInt32(items.Length);
                foreach (object? item in items)
                    WriteSingle(writer, item ?? throw CodecErrors.MissingElement());
                break;
            default:
                WriteSingle(writer, value);
                break;
        }
    }

    /// <summary>Encodes one value that is not an array; fails for kinds without a writer operation.</summary>
    public static bool WriteSingle(BufferWriter writer, object value)
    {
        switch (value)
        {
            case SerializableObject nested: nested.Serialize(writer); break;
            case byte v: writer.WriteByte(v); break;
            case short v: writer.WriteInt16(v); break;
            case int v: writer.WriteInt32(v); break;
            case long v: writer.WriteInt64(v); break;
            case string v: writer.WriteString(v); break;
            default: throw CodecErrors.NoWriter(value.GetType());
        }
        return true;
    }

    /// <summary>Decodes one value of a declared kind (not an array).</summary>
    public static object ReadSingle(BufferReader reader, Type kind, Type decodedClass)
    {
        if (typeof(SerializableObject).IsAssignableFrom(kind))
            return ReadNested(reader, ObjectCodec.For(kind));
        if (kind == typeof(byte)) return reader.ReadByte();
        if (kind == typeof(short)) return reader.ReadInt16();
        if (kind == typeof(int)) return reader.ReadInt32();
        if (kind == typeof(long)) return reader.ReadInt64();
        if (kind == typeof(string)) return reader.ReadString();
        throw CodecErrors.NoReader(decodedClass, kind);
    }

    public static SerializableObject ReadNested(BufferReader reader, ObjectCodec codec)
    {
        SerializableObject value = codec.Create();
        value.Deserialize(reader);
        return value;
    }

    public static T[] ReadNestedArray<T>(BufferReader reader, ObjectCodec codec) where T : SerializableObject
    {
        int count = reader.ReadArrayCount(codec.MinBytes);
        if (count == 0)
            return [];
        var values = new T[count];
        for (int i = 0; i < count; i++)
            values[i] = (T)ReadNested(reader, codec);
        return values;
    }

    /// <summary>An array whose elements have no reader: only an empty one can be decoded.</summary>
    public static Array ReadArrayWithoutReader(BufferReader reader, Type elementType, SerializableObject decoded)
    {
        int count = reader.ReadArrayCount(1);
        if (count > 0)
            throw CodecErrors.NoReader(decoded.GetType(), elementType);
        return Array.CreateInstance(elementType, 0);
    }

    public static Exception NoReader(SerializableObject decoded, Type kind) => CodecErrors.NoReader(decoded.GetType(), kind);

    /// <summary>Stores into a read-only field, which compiled assignments can't do.</summary>
    public static void SetReadOnly(FieldInfo field, object target, object? value) => field.SetValue(target, value);
}
