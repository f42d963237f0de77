using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

/// <summary>A whole turn without the mouse: arrows pick cards, Enter plays them.</summary>
public sealed class HandKeyboardTests
{
    private static readonly byte[] AllSeats = [0, 1, 2, 3];

    private static byte[] Deck() => [.. Enumerable.Range(0, 52).Select(k => (byte)((k * 23) % 52 + 1))];

    [Fact]
    public void Arrows_mark_and_raise_cards_and_Enter_plays_exactly_the_raised_ones()
    {
        using var t = TableFixture.Start(mySeat: 1);
        t.StartGame(AllSeats, Deck());
        t.Host.Advance(6.0);
        PokerPlayer own = t.View(0);
        Node marker = t.Host.Engine.Find("Game/Table/Keys/Cursor")!;
        Assert.False(marker.ActiveSelf);

        // The first arrow only shows the marker under the first card; Right walks, and stops at the last card.
        t.Host.Driver.PressKey(Key.Right);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(own.getCardNode(0)!.WorldRect.Center.X, marker.WorldRect.Center.X, 0.5f);
        for (int i = 0; i < 20; i++)
            t.Host.Driver.PressKey(Key.Right);
        Assert.Equal(own.getCardNode(12)!.WorldRect.Center.X, marker.WorldRect.Center.X, 0.5f);

        // Up raises the marked card (twice is still once), Down lowers it; Left moves back.
        t.Host.Driver.PressKey(Key.Up);
        t.Host.Driver.PressKey(Key.Up);
        t.Host.Driver.PressKey(Key.Left);
        t.Host.Driver.PressKey(Key.Left);
        t.Host.Driver.PressKey(Key.Up);
        t.Host.Driver.PressKey(Key.Left);
        t.Host.Driver.PressKey(Key.Up);
        t.Host.Driver.PressKey(Key.Down);
        Assert.Equal([own.CardAt(10)!.cardNumber, own.CardAt(12)!.cardNumber], own.getSelectedCards().Select(c => (int)c));

        // Make it a play Enter may send: the sorted hand runs queen, king, ace in slots 9 to 11.
        foreach (Key key in new[] { Key.Right, Key.Right, Key.Up, Key.Right, Key.Down, Key.Left, Key.Left, Key.Left, Key.Up })
            t.Host.Driver.PressKey(key);
        Assert.Equal(new[] { 9, 10, 11 }.Select(k => own.CardAt(k)!.cardNumber), own.getSelectedCards().Select(c => (int)c));

        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = 1, timeout = 20 });
        t.Host.Step();
        byte[] expected = [.. new[] { 9, 10, 11 }.Select(k => (byte)own.CardAt(k)!.cardNumber)];
        t.Expect<ReqRegisterCards>(() => t.Host.Driver.PressKey(Key.Enter), m => Assert.Equal(expected, m.cards));
    }
}
