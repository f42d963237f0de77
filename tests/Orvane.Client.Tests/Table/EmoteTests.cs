/*
 * Checks emote captions on both paths: one that arrives from another seat and one sent with the
 * own buttons. Captions are read per view, where view 0 is the own seat, and the host's clock is
 * advanced to test how long they stay and how soon another may be sent.
 */
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

public class EmoteTests
{
    [Fact]
    public void An_emote_shows_its_caption_over_the_sender_for_two_seconds()
    {
        using var t = TableFixture.Start(mySeat: 1);
        // Seat n's avatar is n + 1: seat 2 sends with avatar 3, folded to 4.
        t.Seat((0, "P0", 1), (2, "P2", 1), (3, "P3", 1));
        EmoteBubbles emotes = t.Table.emotes!;
        t.Send(GameEvent.ROOM_EVENTS_EMOTION_SOUND, new ResEmotionSound { avatar = 4, number = 5 });
        // Views count seats from the own one: (2 - 1 + 4) % 4 = 1. Adding 4 keeps the result from
        // going negative for seats below the own.
        int view = (2 - 1 + 4) % 4;
        Assert.Equal("Hurry", emotes.Shown(view));
        Assert.All(new[] { 0, 2, 3 }, v => Assert.Equal("", emotes.Shown(v)));
        t.Host.Advance(1.5);
        Assert.Equal("Hurry", emotes.Shown(view));
        t.Host.Advance(0.7);
        Assert.Equal("", emotes.Shown(view));
    }

    [Fact]
    public void The_own_emote_shows_over_the_own_seat_and_goes_out_at_most_once_a_second()
    {
        using var t = TableFixture.Start(mySeat: 0, avatar: 2);
        EmoteBubbles emotes = t.Table.emotes!;
        t.Host.Step();
        // The fixture's avatar 2 goes out as 3, one higher, while the number is that of the
        // button.
        t.Expect<ReqEmotionSound>(() => t.Button("Table/Emotions/Emotion1").Press(), m => Assert.Equal((3, 1), (m.avatar, m.number)));
        Assert.Equal("Yay", emotes.Shown(0));
        t.Host.Advance(0.5);
        t.ExpectNothingSent(() => t.Button("Table/Emotions/Emotion6").Press());
        Assert.Equal("Yay", emotes.Shown(0));
        // This makes 1.1 s since the first emote but only 0.6 s since the refused press, so a
        // refused press must not restart the wait.
        t.Host.Advance(0.6);
        t.Expect<ReqEmotionSound>(() => t.Button("Table/Emotions/Emotion6").Press(), m => Assert.Equal(6, m.number));
        Assert.Equal("Wow", emotes.Shown(0));
    }
}
