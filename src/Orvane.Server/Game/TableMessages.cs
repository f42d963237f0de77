using System.Globalization;
using Orvane.Net.Message.Poker13;
using Orvane.Rules;

namespace Orvane.Server.Game;

/// <summary>Builds the messages a table sends from its state.</summary>
internal static class TableMessages
{
    private static readonly byte[] SeatOrder = Enumerable.Range(0, Round.Seats).Select(s => (byte)s).ToArray();

    public static ResPlayerData PlayerData(int seat, Player player) => new()
    {
        seat = (byte)seat,
        name = player.Name,
        avatar = player.Avatar,
        money = player.Money.ToString(CultureInfo.InvariantCulture),
        score = player.Wins,
        ready = (byte)(player.IsReady ? 1 : 0),
    };

    public static ResRoomEnter Entered(long room, int seat, long stake) =>
        new() { code = 0, roomid = room, seatno = seat, betting = stake };

    public static ResGameStart GameStart(int game, int leader) =>
        new() { round = game, seats = SeatOrder.ToArray(), boss = (byte)leader };

    /// <summary>The deal as one seat sees it: card k for seat k mod 4, only the viewer's own cards real.</summary>
    public static ResDealingCards Deal(IReadOnlyList<Card> deck, int viewer) => new()
    {
        cards = deck.Take(Round.Seats * Deck.HandSize).Select((c, k) => k % Round.Seats == viewer ? c.Value : (byte)0).ToArray(),
    };

    /// <summary>Every seat's hand as one seat sees it: the viewer's own cards by value, everyone else's as backs (0).</summary>
    /// <remarks>Sent to every seat after every play, so it is built without intermediate sequences.</remarks>
    public static ResUpdateCards Hands(Round round, int viewer)
    {
        var total = 0;
        for (var s = 0; s < Round.Seats; s++)
            total += round.CardsLeft(s);
        var cards = new byte[total];
        var counts = new byte[Round.Seats];
        var k = 0;
        for (var s = 0; s < Round.Seats; s++)
        {
            var hand = round.Hand(s);
            counts[s] = (byte)hand.Count;
            for (var i = 0; i < hand.Count; i++)
                cards[k++] = s == viewer ? hand[i].Value : (byte)0;
        }
        return new ResUpdateCards { seats = SeatOrder.ToArray(), counts = counts, cards = cards };
    }

    public static ResRegisterCards Accepted(int seat, Bundle bundle) => new()
    {
        result = (byte)PlayVerdict.Accepted,
        seatno = (byte)seat,
        cards = Values(bundle.Cards),
        bundleString = BundleText.Describe(bundle),
        soundString = BundleText.Sound(bundle),
    };

    private static byte[] Values(IReadOnlyList<Card> cards)
    {
        var values = new byte[cards.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = cards[i].Value;
        return values;
    }

    public static ResRegisterCards Refusal(PlayVerdict verdict, int seat, byte[] cards) => new()
    {
        result = (byte)verdict,
        seatno = (byte)seat,
        cards = cards,
        bundleString = string.Empty,
        soundString = string.Empty,
    };

    public static ResPassCard Passed(int seat) => new() { seat = (byte)seat };

    /// <summary>A turn with the time left for it, in whole seconds rounded up.</summary>
    public static ResRegisterTurn Turn(int seat, string name, TimeSpan left, BundleKind toBeat) => new()
    {
        seat = (byte)seat,
        name = name,
        timeout = WholeSeconds(left),
        bundleInfo = (byte)toBeat,
    };

    /// <summary>Whole seconds, rounded up, as one byte.</summary>
    public static byte WholeSeconds(TimeSpan time) =>
        (byte)Math.Clamp(Math.Ceiling(time.TotalSeconds), 0, byte.MaxValue);
}
