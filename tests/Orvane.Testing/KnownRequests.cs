/*
 * Scans the message assembly once by reflection and groups its concrete request classes by the
 * number a fresh instance reports, which is why a public parameterless constructor is required.
 */
using Orvane.Net.Message.Gateway;
using Quillon.Net.Message;

namespace Orvane.Testing;

/// <summary>The request classes (client to server) of every message catalogue, by number.</summary>
internal static class KnownRequests
{
    private static readonly ILookup<short, Type> s_byNumber = typeof(MyMessageType).Assembly.GetExportedTypes()
        .Where(t => t.Name.StartsWith("Req", StringComparison.Ordinal) && !t.IsAbstract
            && t.IsSubclassOf(typeof(NetMessage)) && t.GetConstructor(Type.EmptyTypes) is not null)
        .ToLookup(t => ((NetMessage)Activator.CreateInstance(t)!).MessageType);

    /// <summary>
    /// Several types may share a number; an unknown number gives an empty sequence, not an
    /// exception.
    /// </summary>
    public static IEnumerable<Type> WithNumber(short number) => s_byNumber[number];
}
