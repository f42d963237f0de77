using System.Linq.Expressions;
using System.Reflection;
using Quillon.Net.Message;

namespace Quillon.Model.IO;

/// <summary>Builds the compiled delegates of an <see cref="ObjectCodec"/> from a class's field list.</summary>
internal static class CodecCompiler
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    public static Action<SerializableObject, BufferWriter> CompileWriter(ObjectCodec codec)
    {
        ParameterExpression self = Expression.Parameter(typeof(SerializableObject), "self");
        ParameterExpression writer = Expression.Parameter(typeof(BufferWriter), "writer");
        ParameterExpression typed = Expression.Variable(codec.Type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(self, codec.Type)) };
        for (int i = 0; i < codec.SerializedFields.Count; i++)
            body.Add(WriteField(codec, i, writer, Expression.Field(typed, codec.SerializedFields[i])));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<SerializableObject, BufferWriter>>(
            Expression.Block([typed], body), self, writer).Compile();
    }

    public static Action<SerializableObject, BufferReader> CompileReader(ObjectCodec codec)
    {
        ParameterExpression self = Expression.Parameter(typeof(SerializableObject), "self");
        ParameterExpression reader = Expression.Parameter(typeof(BufferReader), "reader");
        ParameterExpression typed = Expression.Variable(codec.Type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(self, codec.Type)) };
        foreach (FieldInfo field in codec.SerializedFields)
            body.Add(ReadField(reader, self, typed, field));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<SerializableObject, BufferReader>>(
            Expression.Block([typed], body), self, reader).Compile();
    }

    /// <summary>
    /// For a message class that decodes field by field and has a public constructor without parameters: one
    /// delegate that makes the message, reads its number and then its fields. Null for any other class, which
    /// goes through its constructor and its own <see cref="SerializableObject.Deserialize"/>.
    /// </summary>
    public static Func<BufferReader, NetMessage>? CompileMessageReader(ObjectCodec codec)
    {
        ConstructorInfo? constructor = codec.Type.IsAbstract ? null : codec.Type.GetConstructor(Type.EmptyTypes);
        if (!codec.IsMessage || constructor is null || codec.HasCustomDecoding)
            return null;
        ParameterExpression reader = Expression.Parameter(typeof(BufferReader), "reader");
        ParameterExpression typed = Expression.Variable(codec.Type, "typed");
        ParameterExpression self = Expression.Variable(typeof(SerializableObject), "self");
        var body = new List<Expression>
        {
            Expression.Assign(typed, Expression.New(constructor)),
            Expression.Assign(self, typed),
            Expression.Assign(Expression.Field(typed, MessageTypeField), CallReader(reader, nameof(BufferReader.ReadInt16))),
        };
        foreach (FieldInfo field in codec.SerializedFields)
            body.Add(ReadField(reader, self, typed, field));
        body.Add(Expression.Convert(typed, typeof(NetMessage)));
        return Expression.Lambda<Func<BufferReader, NetMessage>>(Expression.Block([typed, self], body), reader).Compile();
    }

    /// <summary>For a message class: one delegate that writes its number and then its fields.</summary>
    public static Action<SerializableObject, BufferWriter> CompileMessageWriter(ObjectCodec codec)
    {
        ParameterExpression self = Expression.Parameter(typeof(SerializableObject), "self");
        ParameterExpression writer = Expression.Parameter(typeof(BufferWriter), "writer");
        ParameterExpression typed = Expression.Variable(codec.Type, "typed");
        var body = new List<Expression>
        {
            Expression.Assign(typed, Expression.Convert(self, codec.Type)),
            CallWriter(writer, nameof(BufferWriter.WriteInt16), Expression.Field(typed, MessageTypeField)),
        };
        for (int i = 0; i < codec.SerializedFields.Count; i++)
            body.Add(WriteField(codec, i, writer, Expression.Field(typed, codec.SerializedFields[i])));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<SerializableObject, BufferWriter>>(
            Expression.Block([typed], body), self, writer).Compile();
    }

    private static readonly FieldInfo MessageTypeField = typeof(NetMessage).GetField(nameof(NetMessage.MessageType))!;

    public static Action<object, SerializableObject> CompileCopier(Type type)
    {
        ParameterExpression source = Expression.Parameter(typeof(object), "source");
        ParameterExpression target = Expression.Parameter(typeof(SerializableObject), "target");
        ParameterExpression from = Expression.Variable(type, "from");
        ParameterExpression to = Expression.Variable(type, "to");
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(source, type)),
            Expression.Assign(to, Expression.Convert(target, type)),
        };
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            body.Add(Store(to, field, Expression.Field(from, field)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, SerializableObject>>(
            Expression.Block([from, to], body), source, target).Compile();
    }

    public static Func<SerializableObject> CompileFactory(Type type)
    {
        ConstructorInfo? constructor = type.IsAbstract ? null : type.GetConstructor(Type.EmptyTypes);
        if (constructor is null || !typeof(SerializableObject).IsAssignableFrom(type))
            return () => throw CodecErrors.NoConstructor(type);
        return Expression.Lambda<Func<SerializableObject>>(Expression.New(constructor)).Compile();
    }

    private static Expression WriteField(ObjectCodec codec, int index, ParameterExpression writer, MemberExpression value)
    {
        FieldInfo field = codec.SerializedFields[index];
        Type kind = field.FieldType;

        if (kind == typeof(byte)) return CallWriter(writer, nameof(BufferWriter.WriteByte), value);
        if (kind == typeof(short)) return CallWriter(writer, nameof(BufferWriter.WriteInt16), value);
        if (kind == typeof(int)) return CallWriter(writer, nameof(BufferWriter.WriteInt32), value);
        if (kind == typeof(long)) return CallWriter(writer, nameof(BufferWriter.WriteInt64), value);
        if (kind == typeof(string)) return CallWriter(writer, nameof(BufferWriter.WriteString), Present(codec, index, value));
        if (kind == typeof(byte[])) return CallWriter(writer, nameof(BufferWriter.WriteByteArray), Present(codec, index, value));
        if (kind == typeof(short[])) return CallWriter(writer, nameof(BufferWriter.WriteInt16Array), Present(codec, index, value));
        if (kind == typeof(int[])) return CallWriter(writer, nameof(BufferWriter.WriteInt32Array), Present(codec, index, value));
        if (kind == typeof(long[])) return CallWriter(writer, nameof(BufferWriter.WriteInt64Array), Present(codec, index, value));
        if (kind == typeof(string[])) return CallWriter(writer, nameof(BufferWriter.WriteStringArray), Present(codec, index, value));

        ConstantExpression owner = Expression.Constant(field.DeclaringType, typeof(Type));
        ConstantExpression name = Expression.Constant(field.Name);
        if (typeof(SerializableObject).IsAssignableFrom(kind))
            return CallHelper(nameof(FieldCodec.WriteNested), writer, Expression.Convert(value, typeof(SerializableObject)), owner, name);
        if (kind.IsSZArray && typeof(SerializableObject).IsAssignableFrom(kind.GetElementType()))
            return CallHelper(nameof(FieldCodec.WriteNestedArray), writer, Expression.Convert(value, typeof(SerializableObject[])), owner, name);
        // Anything else is encoded by the value it holds, which also raises the write-type error.
        return CallHelper(nameof(FieldCodec.WriteValue), writer, Expression.Convert(value, typeof(object)), owner, name);
    }

    /// <summary>The field's value, or the null-reference error naming the field when it holds none.</summary>
    private static Expression Present(ObjectCodec codec, int index, Expression value) =>
        Expression.Coalesce(value, Expression.Throw(
            Expression.Call(Expression.Constant(codec), typeof(ObjectCodec).GetMethod(nameof(ObjectCodec.MissingField))!, Expression.Constant(index)),
            value.Type));

    private static Expression ReadField(ParameterExpression reader, ParameterExpression self, ParameterExpression typed, FieldInfo field)
    {
        Type kind = field.FieldType;
        Expression? value = ReadValue(reader, self, kind);
        if (value is null)
        {
            return Expression.Throw(Expression.Call(HelperMethod(nameof(FieldCodec.NoReader)), self,
                Expression.Constant(kind.IsArray ? kind.GetElementType()! : kind, typeof(Type))));
        }
        return Store(typed, field, value);
    }

    /// <summary>The expression that decodes one value of a declared kind; null when the kind has no reader.</summary>
    private static Expression? ReadValue(ParameterExpression reader, ParameterExpression self, Type kind)
    {
        if (kind == typeof(byte)) return CallReader(reader, nameof(BufferReader.ReadByte));
        if (kind == typeof(short)) return CallReader(reader, nameof(BufferReader.ReadInt16));
        if (kind == typeof(int)) return CallReader(reader, nameof(BufferReader.ReadInt32));
        if (kind == typeof(long)) return CallReader(reader, nameof(BufferReader.ReadInt64));
        if (kind == typeof(string)) return CallReader(reader, nameof(BufferReader.ReadString));
        if (kind == typeof(byte[])) return CallReader(reader, nameof(BufferReader.ReadByteArray));
        if (kind == typeof(short[])) return CallReader(reader, nameof(BufferReader.ReadInt16Array));
        if (kind == typeof(int[])) return CallReader(reader, nameof(BufferReader.ReadInt32Array));
        if (kind == typeof(long[])) return CallReader(reader, nameof(BufferReader.ReadInt64Array));
        if (kind == typeof(string[])) return CallReader(reader, nameof(BufferReader.ReadStringArray));
        if (typeof(SerializableObject).IsAssignableFrom(kind))
        {
            return Expression.Convert(Expression.Call(HelperMethod(nameof(FieldCodec.ReadNested)), reader,
                Expression.Constant(ObjectCodecRef(kind))), kind);
        }
        if (kind.IsSZArray)
        {
            Type element = kind.GetElementType()!;
            if (typeof(SerializableObject).IsAssignableFrom(element))
            {
                return Expression.Call(HelperMethod(nameof(FieldCodec.ReadNestedArray)).MakeGenericMethod(element), reader,
                    Expression.Constant(ObjectCodecRef(element)));
            }
            return Expression.Convert(Expression.Call(HelperMethod(nameof(FieldCodec.ReadArrayWithoutReader)), reader,
                Expression.Constant(element, typeof(Type)), self), kind);
        }
        return null;
    }

    // Nested classes get their codec when the field is first decoded, so a class may contain itself.
    private static ObjectCodec ObjectCodecRef(Type type) => ObjectCodec.For(type);

    private static Expression Store(ParameterExpression target, FieldInfo field, Expression value)
    {
        if (!field.IsInitOnly)
            return Expression.Assign(Expression.Field(target, field), value);
        return Expression.Call(HelperMethod(nameof(FieldCodec.SetReadOnly)), Expression.Constant(field),
            Expression.Convert(target, typeof(object)), Expression.Convert(value, typeof(object)));
    }

    private static MethodCallExpression CallWriter(ParameterExpression writer, string name, Expression value) =>
        Expression.Call(writer, typeof(BufferWriter).GetMethod(name, Instance, [value.Type])!, value);

    private static MethodCallExpression CallReader(ParameterExpression reader, string name) =>
        Expression.Call(reader, typeof(BufferReader).GetMethod(name, Instance, Type.EmptyTypes)!);

    private static MethodCallExpression CallHelper(string name, params Expression[] arguments) =>
        Expression.Call(HelperMethod(name), arguments);

    private static MethodInfo HelperMethod(string name) => typeof(FieldCodec).GetMethod(name, Static)!;
}
