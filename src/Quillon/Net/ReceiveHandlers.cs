using System.Collections.Concurrent;
using System.Reflection;
using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>
/// The public <c>void OnReceiveMessage(ExactClass)</c> overloads of a connection class (a
/// <see cref="NetClient"/> or a server's <see cref="Server.ClientSocket"/>), found once per class and
/// bound into delegates keyed by the message class they take. The delegates are made from the methods
/// themselves rather than compiled, so neither the expression compiler nor code generation is loaded.
/// </summary>
internal static class ReceiveHandlers<TConnection> where TConnection : class
{
    public const string MethodName = "OnReceiveMessage";

    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<Type, Action<TConnection, NetMessage>>> s_byClient = new();
    private static readonly MethodInfo s_bind =
        typeof(ReceiveHandlers<TConnection>).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The handler of <paramref name="clientType"/> for exactly <paramref name="messageClass"/>, or null.</summary>
    public static Action<TConnection, NetMessage>? Find(Type clientType, Type messageClass) =>
        s_byClient.GetOrAdd(clientType, Build).GetValueOrDefault(messageClass);

    private static IReadOnlyDictionary<Type, Action<TConnection, NetMessage>> Build(Type clientType)
    {
        var methods = new Dictionary<Type, MethodInfo>();
        foreach (MethodInfo method in clientType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != MethodName || method.IsGenericMethodDefinition || method.ReturnType != typeof(void))
                continue;
            ParameterInfo[] parameters = method.GetParameters();
            if (parameters.Length != 1 || parameters[0].ParameterType.IsByRef)
                continue;
            Type messageClass = parameters[0].ParameterType;
            if (!typeof(NetMessage).IsAssignableFrom(messageClass))
                continue;
            // A method hidden with 'new' shows up beside its replacement: the most derived one wins.
            if (methods.TryGetValue(messageClass, out MethodInfo? known) && Depth(known.DeclaringType) >= Depth(method.DeclaringType))
                continue;
            methods[messageClass] = method;
        }
        return methods.ToDictionary(m => m.Key, m => Compile(clientType, m.Value, m.Key));
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }

    private static Action<TConnection, NetMessage> Compile(Type clientType, MethodInfo method, Type messageClass) =>
        (Action<TConnection, NetMessage>)s_bind.MakeGenericMethod(method.DeclaringType ?? clientType, messageClass).Invoke(null, [method])!;

    // An open-instance delegate calls the method as a virtual call on whichever connection it is given.
    private static Action<TConnection, NetMessage> Bind<TClient, TMessage>(MethodInfo method)
        where TClient : class
        where TMessage : NetMessage
    {
        Action<TClient, TMessage> call = method.CreateDelegate<Action<TClient, TMessage>>();
        return (client, message) => call((TClient)(object)client, (TMessage)message);
    }
}
