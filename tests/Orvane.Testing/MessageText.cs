/*
 * Renders messages as text and compares two of them field by field through reflection, so new
 * message classes need no code here. Describing and comparing use the same list of fields and the
 * same value formatting. Formatting calls back into describing for nested messages, so the output
 * nests as the data does.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Quillon.Net.Message;

namespace Orvane.Testing;

/// <summary>Readable text of messages and their fields, for failure reports.</summary>
public static class MessageText
{
    /// <summary>"ReqSelectGame #5 { gameid = "hoola" }".</summary>
    public static string Describe(NetMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var fields = WireFields(message.GetType()).Select(f => $"{f.Name} = {Value(f.GetValue(message))}");
        var list = string.Join(", ", fields);
        return list.Length == 0
            ? $"{message.GetType().Name} #{message.MessageType}"
            : $"{message.GetType().Name} #{message.MessageType} {{ {list} }}";
    }

    /// <summary>The fields whose values differ, as "name: expected X, got Y"; empty when all agree.
    /// Arrays compare element by element.</summary>
    public static IReadOnlyList<string> Differences(NetMessage expected, NetMessage actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        var differences = new List<string>();
        if (expected.MessageType != actual.MessageType)
            differences.Add($"MessageType: expected {expected.MessageType}, got {actual.MessageType}");
        // The expected message's type decides which fields are compared, so the actual one must be
        // of that type or derived from it; otherwise reading the field throws.
        foreach (var field in WireFields(expected.GetType()))
        {
            var want = field.GetValue(expected);
            var got = field.GetValue(actual);
            if (!SameValue(want, got))
                differences.Add($"{field.Name}: expected {Value(want)}, got {Value(got)}");
        }
        return differences;
    }

    /// <summary>Public instance fields that travel, most derived class first.</summary>
    internal static IEnumerable<FieldInfo> WireFields(Type type)
    {
        // DeclaredOnly limits each step to one class, so walking up the base types yields each
        // field once and in a known order.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    yield return field;
            }
        }
    }

    /// <summary>
    /// Equals on two arrays compares references, so separate arrays holding 1, 2 would differ; the
    /// structural comparer checks length and elements instead.
    /// </summary>
    private static bool SameValue(object? a, object? b) => a is Array x && b is Array y
        ? StructuralComparisons.StructuralEqualityComparer.Equals(x, y)
        : Equals(a, b);

    /// <summary>
    /// The order of cases counts: byte[] is also an Array and must come first. Other arrays format
    /// each element through this method, so strings inside them keep their quotes. The invariant
    /// culture makes 1.5 read "1.5" on any machine.
    /// </summary>
    internal static string Value(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        byte[] bytes => "[" + string.Join(", ", bytes) + "]",
        Array array => "[" + string.Join(", ", array.Cast<object?>().Select(Value)) + "]",
        NetMessage nested => Describe(nested),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
