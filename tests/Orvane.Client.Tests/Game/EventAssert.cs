/*
 * Both Is overloads hand the event's id and data to Check, which compares the id, then the key
 * set, then each value, so the first failure names the broadest difference.
 */
using Orvane.Event;
using Xunit;

namespace Orvane.Client.Tests.Game;

/// <summary>Checks an event's id and its exact data: every key, its kind and its value
/// (byte arrays by content).</summary>
internal static class EventAssert
{
    public static void Is(GameEvent evt, string id, params (string Key, EventValue Value)[] data) =>
        Check(evt.EVENT, evt.DataArr, id, data);

    public static void Is(ServerEvent evt, string id, params (string Key, EventValue Value)[] data) =>
        Check(evt.EVENT, evt.DataArr, id, data);

    public static void Ids(IEnumerable<GameEvent> events, params string[] ids) =>
        Assert.Equal(ids, events.Select(e => e.EVENT));

    private static void Check(string actualId, Dictionary<string, EventValue> actual, string id, (string Key, EventValue Value)[] data)
    {
        Assert.Equal(id, actualId);
        // Both key lists are sorted, so order does not matter. A missing or extra key fails here,
        // which makes the lookup below certain to find its key.
        Assert.Equal(data.Select(d => d.Key).Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, expected) in data)
        {
            var value = actual[key];
            Assert.True(expected.Kind == value.Kind, $"{id}: '{key}' holds {value}, expected {expected}");
            // Arrays are compared element by element here, so equal content in two different
            // arrays passes.
            if (expected.Kind == EventValueKind.Bytes)
                Assert.Equal(expected.AsBytes(), value.AsBytes());
            else
                Assert.True(expected.Equals(value), $"{id}: '{key}' holds {value}, expected {expected}");
        }
    }
}
