using System.Collections.Concurrent;
using System.Reflection;
using Quillon.Net.Message;

namespace Quillon.Model.IO;

/// <summary>
/// The encoder, decoder, factory and copier of one class, compiled once from its public fields and
/// kept for the life of the process.
/// </summary>
internal sealed class ObjectCodec
{
    private static readonly ConcurrentDictionary<Type, ObjectCodec> s_codecs = new();

    [ThreadStatic]
    private static ObjectCodec? t_last;

    // Compiled on first use; a race compiles twice and keeps one, which is harmless.
    private Action<SerializableObject, BufferWriter>? m_write;
    private Action<SerializableObject, BufferReader>? m_read;
    private Action<object, SerializableObject>? m_copy;
    private Func<SerializableObject>? m_create;
    private Action<SerializableObject, BufferWriter>? m_writeMessage;
    private MessageReader? m_readMessage;
    private int m_minBytes = -1;
    private int m_measuring;

    private ObjectCodec(Type type)
    {
        Type = type;
        SerializedFields = ListSerializedFields(type);
        IsMessage = typeof(NetMessage).IsAssignableFrom(type);
        HasCustomDecoding = OverridesDeserialize(type);
    }

    public Type Type { get; }

    /// <summary>Fields that travel: public instance fields not marked as not serialised, most derived class first.</summary>
    public IReadOnlyList<FieldInfo> SerializedFields { get; }

    /// <summary>Whether the class is a wire message.</summary>
    public bool IsMessage { get; }

    /// <summary>Writes the serialised fields (not a message's number).</summary>
    public Action<SerializableObject, BufferWriter> Write => m_write ?? Keep(ref m_write, CodecCompiler.CompileWriter(this));

    /// <summary>Reads the serialised fields (not a message's number).</summary>
    public Action<SerializableObject, BufferReader> Read => m_read ?? Keep(ref m_read, CodecCompiler.CompileReader(this));

    /// <summary>Whether the class decodes itself with an override of <see cref="SerializableObject.Deserialize"/>.</summary>
    public bool HasCustomDecoding { get; }

    /// <summary>Writes a message's number, then its serialised fields; only for message classes.</summary>
    public Action<SerializableObject, BufferWriter> WriteMessage =>
        m_writeMessage ?? Keep(ref m_writeMessage, CodecCompiler.CompileMessageWriter(this));

    /// <summary>
    /// Makes a message and reads its number and fields in one step; null when the class must be made and
    /// decoded the long way (no constructor without parameters, or its own decoding).
    /// </summary>
    public Func<BufferReader, NetMessage>? ReadMessage =>
        (m_readMessage ?? Keep(ref m_readMessage, new MessageReader(CodecCompiler.CompileMessageReader(this)))).Read;

    /// <summary>Copies every public instance field from the first argument into the second.</summary>
    public Action<object, SerializableObject> Copy => m_copy ?? Keep(ref m_copy, CodecCompiler.CompileCopier(Type));

    /// <summary>Makes an object with the public constructor without parameters, or fails with the constructor error.</summary>
    public Func<SerializableObject> Create => m_create ?? Keep(ref m_create, CodecCompiler.CompileFactory(Type));

    /// <summary>The error for a serialised field that holds no value when encoding.</summary>
    public NullReferenceException MissingField(int index) =>
        CodecErrors.MissingField(SerializedFields[index].DeclaringType ?? Type, SerializedFields[index].Name);

    private static T Keep<T>(ref T? slot, T compiled) where T : class =>
        Interlocked.CompareExchange(ref slot, compiled, null) ?? compiled;

    /// <summary>The fewest bytes an encoded object of this class can take; 0 when it can't be told.</summary>
    public int MinBytes
    {
        get
        {
            int known = Volatile.Read(ref m_minBytes);
            if (known >= 0)
                return known;
            // A class that contains itself is being measured further up: count nothing for it here.
            if (Interlocked.Exchange(ref m_measuring, 1) == 1)
                return 0;
            try
            {
                known = MeasureMinBytes();
                Volatile.Write(ref m_minBytes, known);
                return known;
            }
            finally
            {
                Volatile.Write(ref m_measuring, 0);
            }
        }
    }

    /// <summary>Holds a compiled message reader that may be null, so that "none" is remembered too.</summary>
    private sealed record MessageReader(Func<BufferReader, NetMessage>? Read);

    public static ObjectCodec For(Type type)
    {
        ObjectCodec? last = t_last;
        if (last is not null && last.Type == type)
            return last;
        last = s_codecs.GetOrAdd(type, static t => new ObjectCodec(t));
        t_last = last;
        return last;
    }

    private static List<FieldInfo> ListSerializedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? level = type; level is not null && level != typeof(SerializableObject) && level != typeof(object); level = level.BaseType)
        {
            fields.AddRange(level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !IsMarkedNotSerialized(f))
                .OrderBy(f => f.MetadataToken));
        }
        return fields;
    }

    // The marker is part of the wire format here, not of the obsolete formatter.
#pragma warning disable SYSLIB0050
    private static bool IsMarkedNotSerialized(FieldInfo field) => field.IsNotSerialized;
#pragma warning restore SYSLIB0050

    private int MeasureMinBytes()
    {
        if (HasCustomDecoding)
            return 0;
        int total = IsMessage ? sizeof(short) : 0;
        foreach (FieldInfo field in SerializedFields)
            total += MinBytesOf(field.FieldType);
        return total;
    }

    private static int MinBytesOf(Type kind)
    {
        if (kind.IsArray) return sizeof(int);
        if (kind == typeof(byte)) return sizeof(byte);
        if (kind == typeof(short)) return sizeof(short);
        if (kind == typeof(int)) return sizeof(int);
        if (kind == typeof(long)) return sizeof(long);
        if (kind == typeof(string)) return sizeof(short);
        if (typeof(SerializableObject).IsAssignableFrom(kind) && !kind.IsAbstract) return For(kind).MinBytes;
        return 0;
    }

    private static bool OverridesDeserialize(Type type)
    {
        MethodInfo? deserialize = type.GetMethod(nameof(SerializableObject.Deserialize), [typeof(BufferReader)]);
        Type? owner = deserialize?.DeclaringType;
        return owner != typeof(SerializableObject) && owner != typeof(NetMessage);
    }
}
