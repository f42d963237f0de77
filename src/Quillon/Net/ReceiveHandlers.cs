using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Quillon.Net.Message;

namespace Quillon.Net;

/// <summary>
/// The public <c>void OnReceiveMessage(ExactClass)</c> overloads of a connection class (a
/// <see cref="NetClient"/> or a server's <see cref="Server.ClientSocket"/>), found once per class and
/// compiled into delegates keyed by the message class they take.
/// </summary>
internal static class ReceiveHandlers<TConnection> where TConnection : class
{
    public const string MethodName = "OnReceiveMessage";

    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<Type, Action<TConnection, NetMessage>>> s_byClient = new();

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

    private static Action<TConnection, NetMessage> Compile(Type clientType, MethodInfo method, Type messageClass)
    {
        ParameterExpression client = Expression.Parameter(typeof(TConnection), "client");
        ParameterExpression message = Expression.Parameter(typeof(NetMessage), "message");
        MethodCallExpression call = Expression.Call(
            Expression.Convert(client, method.DeclaringType ?? clientType), method, Expression.Convert(message, messageClass));
        return Expression.Lambda<Action<TConnection, NetMessage>>(call, client, message).Compile();
    }
}
