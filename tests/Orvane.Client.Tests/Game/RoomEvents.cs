using System.Reflection;
using Orvane.Event;
using Orvane.Testing;

namespace Orvane.Client.Tests.Game;

/// <summary>Plays the main thread's part for the game pump: registers a recorder for every event id,
/// steps <see cref="PokerEventManager"/> and hands the delivered events to the test in order.</summary>
internal static class RoomEvents
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private static readonly Queue<ServerEvent> Server = new();
    private static readonly Queue<GameEvent> Game = new();

    public static void Reset()
    {
        PokerEventManager.ResetForTests();
        Server.Clear();
        Game.Clear();
        foreach (string id in Ids(typeof(ServerEvent)))
            PokerEventManager.addServerEventHandler(id, Server.Enqueue);
        foreach (string id in Ids(typeof(GameEvent)))
            PokerEventManager.addGameEventHandler(id, Game.Enqueue);
    }

    /// <summary>Every room event raised so far, oldest first.</summary>
    public static List<GameEvent> TakeGame()
    {
        PumpUntilIdle();
        var events = Game.ToList();
        Game.Clear();
        return events;
    }

    public static List<ServerEvent> TakeServer()
    {
        PumpUntilIdle();
        var events = Server.ToList();
        Server.Clear();
        return events;
    }

    /// <summary>The next room event, waiting for the network thread to raise it.</summary>
    public static Task<GameEvent> NextGameAsync() => NextAsync(Game);

    public static Task<ServerEvent> NextServerAsync() => NextAsync(Server);

    private static Task<T> NextAsync<T>(Queue<T> delivered) where T : class =>
        Eventually.GetAsync(() =>
        {
            if (delivered.Count == 0)
                PokerEventManager.Step();
            return Task.FromResult(delivered.Count == 0 ? null : delivered.Dequeue());
        }, "the next " + typeof(T).Name, Timeout);

    private static void PumpUntilIdle()
    {
        int before;
        do
        {
            before = Server.Count + Game.Count;
            PokerEventManager.Step();
        }
        while (Server.Count + Game.Count != before);
    }

    private static IEnumerable<string> Ids(Type holder) =>
        holder.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);
}
