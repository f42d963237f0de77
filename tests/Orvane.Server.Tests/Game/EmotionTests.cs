/*
 * Checks which emotion sounds the server passes on to the other players at a table, by rate and by
 * avatar number. The tests call a player's session directly and then read what each player's link
 * received. Time moves only when a test advances the table's clock, so the limits can be tested
 * exactly.
 */
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Server.Tests.Game;

public class EmotionTests
{
    [Fact]
    public void Each_player_is_relayed_at_most_one_emotion_sound_a_second_and_the_excess_is_dropped()
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 3).Select(_ => table.Seat(ready: false)).ToArray();
        // (seconds since the start, sender, number) — sent in this order.
        (double At, int From, byte Number)[] sent =
        [
            (0.0, 0, 1), (0.0, 0, 2), (0.5, 0, 3), (0.5, 1, 4), (0.999, 0, 5), (1.0, 0, 6), (1.2, 1, 1), (1.5, 1, 2), (2.5, 0, 3),
        ];
        var start = table.Clock.GetUtcNow();
        foreach (var (at, from, number) in sent)
        {
            // The listed times count from the start, so the clock advances by the difference to
            // the present; for two entries with the same time that is zero.
            table.Clock.Advance(start + TimeSpan.FromSeconds(at) - table.Clock.GetUtcNow());
            people[from].Session.OnEmotion(new ReqEmotionSound { avatar = 3, number = number });
        }

        // Player 2 sends nothing and so sees all that is relayed. Player 0 gets through at 0.0,
        // 1.0 and 2.5: 0.999 is too early, a full second is enough. Player 1 gets through at 0.5
        // and 1.5, which shows that the sound dropped at 1.2 does not restart the wait.
        Assert.Equal([1, 4, 6, 2, 3], people[2].Link.Of<ResEmotionSound>().Select(e => (int)e.number));
        Assert.Equal([4, 2], people[0].Link.Of<ResEmotionSound>().Select(e => (int)e.number));
        Assert.Equal([1, 6, 3], people[1].Link.Of<ResEmotionSound>().Select(e => (int)e.number));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(255, false)]
    public void Only_emotion_sounds_with_an_avatar_the_clients_know_are_relayed(byte avatar, bool relayed)
    {
        using var table = new TableFixture();
        var people = Enumerable.Range(0, 2).Select(_ => table.Seat(ready: false)).ToArray();
        people[0].Session.OnEmotion(new ReqEmotionSound { avatar = avatar, number = 2 });
        Assert.Equal(relayed ? 1 : 0, people[1].Link.Of<ResEmotionSound>().Count());
        if (relayed)
            Assert.Equal((avatar, 2), (people[1].Link.Last<ResEmotionSound>().avatar, people[1].Link.Last<ResEmotionSound>().number));

        // At once a valid one: relayed after a refused one (which does not count), dropped after a relayed one.
        people[0].Session.OnEmotion(new ReqEmotionSound { avatar = 5, number = 2 });
        Assert.Single(people[1].Link.Of<ResEmotionSound>());
    }
}
