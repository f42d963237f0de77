using System.Reflection;
using System.Reflection.Emit;

namespace Quillon.Model.IO;

/// <summary>
/// One dynamic method of a codec being emitted. The delegate it makes is bound to an array of the objects its
/// code refers to (codecs, types, fields), which the code reads through a hidden first argument; the
/// arguments of the delegate itself are numbered from 0 as usual.
/// </summary>
internal sealed class CodecEmitter
{
    private readonly DynamicMethod m_method;
    private readonly List<object> m_constants = [];

    public CodecEmitter(string name, Type returnType, params Type[] parameters)
    {
        // Owned by this module with visibility checks skipped, so that classes and fields of any access are reachable.
        m_method = new DynamicMethod(name, returnType, [typeof(object[]), .. parameters], typeof(ObjectCodec).Module, skipVisibility: true);
        IL = m_method.GetILGenerator();
    }

    public ILGenerator IL { get; }

    public void LoadArgument(int index)
    {
        switch (index)
        {
            case 0: IL.Emit(OpCodes.Ldarg_1); break;
            case 1: IL.Emit(OpCodes.Ldarg_2); break;
            default: IL.Emit(OpCodes.Ldarg_S, (byte)(index + 1)); break;
        }
    }

    public LocalBuilder DeclareLocal(Type type) => IL.DeclareLocal(type);

    public void Load(LocalBuilder local) => IL.Emit(OpCodes.Ldloc, local);

    public void Store(LocalBuilder local) => IL.Emit(OpCodes.Stloc, local);

    /// <summary>Loads an object that the code refers to, typed as <paramref name="type"/>.</summary>
    public void LoadConstant(object value, Type type)
    {
        int index = m_constants.IndexOf(value);
        if (index < 0)
        {
            index = m_constants.Count;
            m_constants.Add(value);
        }
        IL.Emit(OpCodes.Ldarg_0);
        IL.Emit(OpCodes.Ldc_I4, index);
        IL.Emit(OpCodes.Ldelem_Ref);
        if (type != typeof(object))
            IL.Emit(OpCodes.Castclass, type);
    }

    public void LoadInt32(int value) => IL.Emit(OpCodes.Ldc_I4, value);

    public void LoadString(string value) => IL.Emit(OpCodes.Ldstr, value);

    /// <summary>Loads a field of the object on the stack.</summary>
    public void LoadField(FieldInfo field) => IL.Emit(OpCodes.Ldfld, field);

    /// <summary>Stores the value on the top of the stack into a field of the object under it.</summary>
    public void StoreField(FieldInfo field) => IL.Emit(OpCodes.Stfld, field);

    /// <summary>Converts the value on the stack from <paramref name="from"/> to <paramref name="to"/>: a box, a checked cast or nothing.</summary>
    public void Convert(Type from, Type to)
    {
        if (from == to)
            return;
        if (from.IsValueType)
            IL.Emit(OpCodes.Box, from);
        else if (!to.IsAssignableFrom(from))
            IL.Emit(OpCodes.Castclass, to);
    }

    public void Call(MethodInfo method) => IL.Emit(method.IsStatic ? OpCodes.Call : OpCodes.Callvirt, method);

    public void New(ConstructorInfo constructor) => IL.Emit(OpCodes.Newobj, constructor);

    public void Throw() => IL.Emit(OpCodes.Throw);

    public T Finish<T>() where T : Delegate
    {
        IL.Emit(OpCodes.Ret);
        return m_method.CreateDelegate<T>(m_constants.ToArray());
    }
}
