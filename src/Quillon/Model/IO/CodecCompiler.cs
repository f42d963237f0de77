/*
 * Turns a class's field list into delegates that encode, decode, copy or create its objects, by
 * emitting IL through CodecEmitter. The Compile methods set up a typed local for the object, then
 * WriteFields and ReadFields append code field by field in SerializedFields order, which is what
 * makes the two directions agree on the byte layout. Simple kinds become direct BufferWriter or
 * BufferReader calls, while nested objects and kinds without a direct operation go through
 * FieldCodec helpers. The code here runs while a delegate is being built; the calls and throws it
 * emits take effect only when that delegate is invoked.
 */
using System.Reflection;
using System.Reflection.Emit;
using Quillon.Net.Message;

namespace Quillon.Model.IO;

/// <summary>Emits the delegates of an <see cref="ObjectCodec"/> from a class's field list.</summary>
internal static class CodecCompiler
{
    /// <summary>
    /// NonPublic is needed because the array operations of BufferWriter are internal and a
    /// public-only lookup would return null.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    private static readonly FieldInfo MessageTypeField = typeof(NetMessage).GetField(nameof(NetMessage.MessageType))!;
    /// <summary>
    /// The emitted code pushes the codec and a field index, calls this method and throws the
    /// exception it returns.
    /// </summary>
    private static readonly MethodInfo MissingFieldMethod = typeof(ObjectCodec).GetMethod(nameof(ObjectCodec.MissingField))!;

    // The arguments of the delegates: the object and its writer or reader; the copier's source and target;
    // the message reader's only one, its reader.
    private const int Self = 0;
    private const int Stream = 1;
    private const int Source = 0;
    private const int Target = 1;
    private const int MessageStream = 0;

    public static Action<SerializableObject, BufferWriter> CompileWriter(ObjectCodec codec)
    {
        var emit = new CodecEmitter("Write" + codec.Type.Name, typeof(void), typeof(SerializableObject), typeof(BufferWriter));
        LocalBuilder typed = CastArgument(emit, Self, typeof(SerializableObject), codec.Type);
        WriteFields(emit, codec, typed);
        return emit.Finish<Action<SerializableObject, BufferWriter>>();
    }

    public static Action<SerializableObject, BufferReader> CompileReader(ObjectCodec codec)
    {
        var emit = new CodecEmitter("Read" + codec.Type.Name, typeof(void), typeof(SerializableObject), typeof(BufferReader));
        LocalBuilder typed = CastArgument(emit, Self, typeof(SerializableObject), codec.Type);
        ReadFields(emit, codec, typed, Stream);
        return emit.Finish<Action<SerializableObject, BufferReader>>();
    }

    /// <summary>
    /// For a message class that decodes field by field and has a public constructor without parameters: one
    /// delegate that makes the message, reads its number and then its fields. Null for any other class, which
    /// goes through its constructor and its own <see cref="SerializableObject.Deserialize"/>.
    /// </summary>
    public static Func<BufferReader, NetMessage>? CompileMessageReader(ObjectCodec codec)
    {
        // GetConstructor with only a type list finds public instance constructors. An abstract
        // class may have one too, but newobj can't create such a class, so it is treated as having
        // none.
        ConstructorInfo? constructor = codec.Type.IsAbstract ? null : codec.Type.GetConstructor(Type.EmptyTypes);
        if (!codec.IsMessage || constructor is null || codec.HasCustomDecoding)
            return null;
        var emit = new CodecEmitter("ReadMessage" + codec.Type.Name, typeof(NetMessage), typeof(BufferReader));
        LocalBuilder typed = emit.DeclareLocal(codec.Type);
        emit.New(constructor);
        emit.Store(typed);
        // The message goes on the stack before the number is read, because stfld expects the
        // object beneath the value. The 2-byte number read here replaces whatever the constructor
        // put into MessageType, and must come before the fields because CompileMessageWriter
        // writes it first.
        emit.Load(typed);
        CallReader(emit, MessageStream, nameof(BufferReader.ReadInt16));
        emit.StoreField(MessageTypeField);
        // The reader is argument 0 in this delegate but argument 1 in the one from CompileReader,
        // so its position is handed down to the field code.
        ReadFields(emit, codec, typed, MessageStream);
        emit.Load(typed);
        return emit.Finish<Func<BufferReader, NetMessage>>();
    }

    /// <summary>For a message class: one delegate that writes its number and then its fields.</summary>
    public static Action<SerializableObject, BufferWriter> CompileMessageWriter(ObjectCodec codec)
    {
        var emit = new CodecEmitter("WriteMessage" + codec.Type.Name, typeof(void), typeof(SerializableObject), typeof(BufferWriter));
        LocalBuilder typed = CastArgument(emit, Self, typeof(SerializableObject), codec.Type);
        emit.LoadArgument(Stream);
        emit.Load(typed);
        emit.LoadField(MessageTypeField);
        CallWriter(emit, nameof(BufferWriter.WriteInt16), typeof(short));
        WriteFields(emit, codec, typed);
        return emit.Finish<Action<SerializableObject, BufferWriter>>();
    }

    public static Action<object, SerializableObject> CompileCopier(Type type)
    {
        var emit = new CodecEmitter("Copy" + type.Name, typeof(void), typeof(object), typeof(SerializableObject));
        // Both casts run before the first field is stored, so an object of the wrong class raises
        // InvalidCastException with the target still unchanged.
        LocalBuilder from = CastArgument(emit, Source, typeof(object), type);
        LocalBuilder to = CastArgument(emit, Target, typeof(SerializableObject), type);
        // Copies public instance fields, inherited ones included, and not the codec's
        // SerializedFields. The copy is shallow: an array or nested object is afterwards shared by
        // source and target.
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Store(emit, to, field, () =>
            {
                emit.Load(from);
                emit.LoadField(field);
            });
        }
        return emit.Finish<Action<object, SerializableObject>>();
    }

    public static Func<SerializableObject> CompileFactory(Type type)
    {
        ConstructorInfo? constructor = type.IsAbstract ? null : type.GetConstructor(Type.EmptyTypes);
        // An unsuitable class doesn't fail here. It gets a delegate that throws when an object is
        // requested, so a codec can still be built for a class that is never created through it.
        if (constructor is null || !typeof(SerializableObject).IsAssignableFrom(type))
            return () => throw CodecErrors.NoConstructor(type);
        var emit = new CodecEmitter("Create" + type.Name, typeof(SerializableObject));
        emit.New(constructor);
        return emit.Finish<Func<SerializableObject>>();
    }

    /// <summary>Casts an argument to the codec's class into a new local.</summary>
    private static LocalBuilder CastArgument(CodecEmitter emit, int argument, Type declared, Type type)
    {
        // The cast is done once and kept in a local, so the field code can load the object
        // repeatedly without checking its class again.
        LocalBuilder typed = emit.DeclareLocal(type);
        emit.LoadArgument(argument);
        emit.Convert(declared, type);
        emit.Store(typed);
        return typed;
    }

    private static void WriteFields(CodecEmitter emit, ObjectCodec codec, LocalBuilder typed)
    {
        for (int i = 0; i < codec.SerializedFields.Count; i++)
            WriteField(emit, codec, i, typed);
    }

    /// <summary>
    /// Emits the write of one field. The writer is pushed first and the value second, the order an
    /// instance call needs, and each branch must use up both. The writer is taken from argument 1
    /// without being passed in, so a delegate built on this method must have it there.
    /// </summary>
    private static void WriteField(CodecEmitter emit, ObjectCodec codec, int index, LocalBuilder typed)
    {
        FieldInfo field = codec.SerializedFields[index];
        Type kind = field.FieldType;
        emit.LoadArgument(Stream);
        emit.Load(typed);
        emit.LoadField(field);

        if (kind == typeof(byte)) { CallWriter(emit, nameof(BufferWriter.WriteByte), kind); return; }
        if (kind == typeof(short)) { CallWriter(emit, nameof(BufferWriter.WriteInt16), kind); return; }
        if (kind == typeof(int)) { CallWriter(emit, nameof(BufferWriter.WriteInt32), kind); return; }
        if (kind == typeof(long)) { CallWriter(emit, nameof(BufferWriter.WriteInt64), kind); return; }
        string? writer = WriterOfReference(kind);
        if (writer is not null)
        {
            // Checking here lets the error name the field; a null string reaching WriteString
            // would raise an error without that name.
            Present(emit, codec, index);
            CallWriter(emit, writer, kind);
            return;
        }

        string helper;
        if (typeof(SerializableObject).IsAssignableFrom(kind))
        {
            helper = nameof(FieldCodec.WriteNested);
            // A cast to a base class emits nothing, and neither does the array conversion below,
            // since an array of a derived class is assignable to SerializableObject[].
            emit.Convert(kind, typeof(SerializableObject));
        }
        else if (kind.IsSZArray && typeof(SerializableObject).IsAssignableFrom(kind.GetElementType()))
        {
            helper = nameof(FieldCodec.WriteNestedArray);
            emit.Convert(kind, typeof(SerializableObject[]));
        }
        else
        {
            // Anything else is encoded by the value it holds, which also raises the write-type error.
            helper = nameof(FieldCodec.WriteValue);
            emit.Convert(kind, typeof(object));
        }
        // Completes the argument list shared by the three write helpers: writer, value, owner,
        // field name. The owner is the declaring class, so an inherited field is reported under
        // the base class that declares it.
        emit.LoadConstant(field.DeclaringType!, typeof(Type));
        emit.LoadString(field.Name);
        emit.Call(HelperMethod(helper));
    }

    /// <summary>The writer operation of a reference kind whose null is the codec's own missing-field error.</summary>
    private static string? WriterOfReference(Type kind)
    {
        if (kind == typeof(string)) return nameof(BufferWriter.WriteString);
        if (kind == typeof(byte[])) return nameof(BufferWriter.WriteByteArray);
        if (kind == typeof(short[])) return nameof(BufferWriter.WriteInt16Array);
        if (kind == typeof(int[])) return nameof(BufferWriter.WriteInt32Array);
        if (kind == typeof(long[])) return nameof(BufferWriter.WriteInt64Array);
        if (kind == typeof(string[])) return nameof(BufferWriter.WriteStringArray);
        return null;
    }

    /// <summary>Leaves the field's value on the stack, or throws the null-reference error naming the field when it holds none.</summary>
    private static void Present(CodecEmitter emit, ObjectCodec codec, int index)
    {
        // With writer and value on the stack, Dup adds a second reference that Brtrue consumes. A
        // present value jumps to the label with writer and value intact. For null, the value is
        // popped and the exception built from codec and index; the writer still beneath it doesn't
        // matter, as a throw discards the rest of the stack.
        Label present = emit.IL.DefineLabel();
        emit.IL.Emit(OpCodes.Dup);
        emit.IL.Emit(OpCodes.Brtrue, present);
        emit.IL.Emit(OpCodes.Pop);
        emit.LoadConstant(codec, typeof(ObjectCodec));
        emit.LoadInt32(index);
        emit.Call(MissingFieldMethod);
        emit.Throw();
        emit.IL.MarkLabel(present);
    }

    private static void ReadFields(CodecEmitter emit, ObjectCodec codec, LocalBuilder typed, int reader)
    {
        foreach (FieldInfo field in codec.SerializedFields)
            ReadField(emit, typed, field, reader);
    }

    private static void ReadField(CodecEmitter emit, LocalBuilder typed, FieldInfo field, int reader)
    {
        Type kind = field.FieldType;
        // A kind that can't be read doesn't stop compilation, so the class can still be encoded.
        // Decoding fails on reaching this field, after the earlier ones have been read and stored.
        // For a multidimensional array the error names the element type.
        if (!CanRead(kind))
        {
            emit.Load(typed);
            emit.LoadConstant(kind.IsArray ? kind.GetElementType()! : kind, typeof(Type));
            emit.Call(HelperMethod(nameof(FieldCodec.NoReader)));
            emit.Throw();
            return;
        }
        Store(emit, typed, field, () => ReadValue(emit, reader, typed, kind));
    }

    /// <summary>
    /// Accepts single-dimensional arrays whatever their elements are; ReadValue deals with elements
    /// that have no reader.
    /// </summary>
    private static bool CanRead(Type kind) =>
        ReaderOf(kind) is not null || typeof(SerializableObject).IsAssignableFrom(kind) || kind.IsSZArray;

    /// <summary>Leaves one decoded value of a declared kind on the stack; the kind must pass <see cref="CanRead"/>.</summary>
    private static void ReadValue(CodecEmitter emit, int reader, LocalBuilder typed, Type kind)
    {
        string? operation = ReaderOf(kind);
        if (operation is not null)
        {
            CallReader(emit, reader, operation);
            return;
        }
        if (typeof(SerializableObject).IsAssignableFrom(kind))
        {
            emit.LoadArgument(reader);
            // The codec is looked up while this code is being emitted and kept among the
            // delegate's constants, so decoding needs no lookup by type.
            emit.LoadConstant(ObjectCodecRef(kind), typeof(ObjectCodec));
            emit.Call(HelperMethod(nameof(FieldCodec.ReadNested)));
            emit.Convert(typeof(SerializableObject), kind);
            return;
        }
        Type element = kind.GetElementType()!;
        emit.LoadArgument(reader);
        if (typeof(SerializableObject).IsAssignableFrom(element))
        {
            emit.LoadConstant(ObjectCodecRef(element), typeof(ObjectCodec));
            // The helper is closed over the element class and returns an array of exactly that
            // type, so no cast follows.
            emit.Call(HelperMethod(nameof(FieldCodec.ReadNestedArray)).MakeGenericMethod(element));
            return;
        }
        // Elements without a reader, as in bool[] or int[][], still have their count read: 0 gives
        // an empty array, while 3 raises the no-reader error naming the element type.
        emit.LoadConstant(element, typeof(Type));
        emit.Load(typed);
        emit.Call(HelperMethod(nameof(FieldCodec.ReadArrayWithoutReader)));
        emit.Convert(typeof(Array), kind);
    }

    private static string? ReaderOf(Type kind)
    {
        if (kind == typeof(byte)) return nameof(BufferReader.ReadByte);
        if (kind == typeof(short)) return nameof(BufferReader.ReadInt16);
        if (kind == typeof(int)) return nameof(BufferReader.ReadInt32);
        if (kind == typeof(long)) return nameof(BufferReader.ReadInt64);
        if (kind == typeof(string)) return nameof(BufferReader.ReadString);
        if (kind == typeof(byte[])) return nameof(BufferReader.ReadByteArray);
        if (kind == typeof(short[])) return nameof(BufferReader.ReadInt16Array);
        if (kind == typeof(int[])) return nameof(BufferReader.ReadInt32Array);
        if (kind == typeof(long[])) return nameof(BufferReader.ReadInt64Array);
        if (kind == typeof(string[])) return nameof(BufferReader.ReadStringArray);
        return null;
    }

    // Nested classes get their codec when the field is first decoded, so a class may contain itself.
    private static ObjectCodec ObjectCodecRef(Type type) => ObjectCodec.For(type);

    /// <summary>Stores the value that <paramref name="loadValue"/> leaves on the stack into a field of <paramref name="target"/>.</summary>
    private static void Store(CodecEmitter emit, LocalBuilder target, FieldInfo field, Action loadValue)
    {
        // An ordinary field needs the target beneath the value, so loadValue may run only after
        // the target is loaded and must add exactly one value.
        if (!field.IsInitOnly)
        {
            emit.Load(target);
            loadValue();
            emit.StoreField(field);
            return;
        }
        // A read-only field is set the way reflection sets it, as the compiled expressions did.
        emit.LoadConstant(field, typeof(FieldInfo));
        // The pushes follow SetReadOnly's parameters: field, target, value. Both objects are
        // passed as object, so a number is boxed first.
        emit.Load(target);
        emit.Convert(target.LocalType, typeof(object));
        loadValue();
        emit.Convert(field.FieldType, typeof(object));
        emit.Call(HelperMethod(nameof(FieldCodec.SetReadOnly)));
    }

    /// <summary>
    /// The parameter type is part of the lookup, so a writer operation must take exactly the
    /// field's declared type.
    /// </summary>
    private static void CallWriter(CodecEmitter emit, string name, Type kind) =>
        emit.Call(typeof(BufferWriter).GetMethod(name, Instance, [kind])!);

    private static void CallReader(CodecEmitter emit, int reader, string name)
    {
        emit.LoadArgument(reader);
        emit.Call(typeof(BufferReader).GetMethod(name, Instance, Type.EmptyTypes)!);
    }

    /// <summary>
    /// Looks up by name alone, so a helper used here can't be overloaded: GetMethod would throw for
    /// an ambiguous match.
    /// </summary>
    private static MethodInfo HelperMethod(string name) => typeof(FieldCodec).GetMethod(name, Static)!;
}
