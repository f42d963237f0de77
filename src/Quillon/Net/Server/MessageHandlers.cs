/*
 * Turns a connection class and a message class into one delegate: Find looks the pair up in a
 * shared cache, and on a miss Build searches by reflection and compiles the call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Quillon.Net.Message;

namespace Quillon.Net.Server;

/// <summary>
/// Finds and caches, per connection class and message class, the public instance method
/// <c>OnReceiveMessage</c> that takes exactly that message class, as a compiled call.
/// </summary>
internal static class MessageHandlers
{
    private const string HandlerName = "OnReceiveMessage";

    /// <summary>
    /// A null value records that the pair has no handler, so the search is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Client, Type Message), Action<ClientSocket, NetMessage>?> Cache = new();

    /// <summary>
    /// Threads racing on a new pair may each run Build, but all get the one delegate that was
    /// stored.
    /// </summary>
    public static Action<ClientSocket, NetMessage>? Find(Type clientType, Type messageType) =>
        Cache.GetOrAdd((clientType, messageType), static key => Build(key.Client, key.Message));

    private static Action<ClientSocket, NetMessage>? Build(Type clientType, Type messageType)
    {
        // Inherited public methods count, but the parameter type must be equal: a handler taking
        // NetMessage is not found for a class derived from it.
        MethodInfo? method = clientType
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == HandlerName
                && m.GetParameters() is [var only]
                && only.ParameterType == messageType
                && !m.IsGenericMethodDefinition);
        if (method is null)
            return null;

        ParameterExpression client = Expression.Parameter(typeof(ClientSocket), "client");
        ParameterExpression message = Expression.Parameter(typeof(NetMessage), "message");
        // The casts check at run time, so a client or message of another class throws
        // InvalidCastException.
        MethodCallExpression call = Expression.Call(
            Expression.Convert(client, method.DeclaringType!),
            method,
            Expression.Convert(message, messageType));
        return Expression.Lambda<Action<ClientSocket, NetMessage>>(call, client, message).Compile();
    }
}
