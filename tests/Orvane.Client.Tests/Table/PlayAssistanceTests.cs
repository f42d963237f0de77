/*
 * Checks the help a player gets at the table, driven by server messages, clicks and keys. Game
 * seats four players and sets the own hand, Played and Turn send what the server would, and Raise
 * clicks cards up; the tests then read labels, button states, the message box or the request sent.
 * The order matters: the bundle on the table has to be sent before the turn, and cards are raised
 * after it, since prompt and reasons depend on both.
 */
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Module.Poker13;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Table;

/// <summary>The trick state, the turn prompt, the reasons under the hand, hints and refusals, through the
/// table screen and its scripted game server.</summary>
public class PlayAssistanceTests
{
    private static readonly byte[] AllSeats = [0, 1, 2, 3];

    // Card values: clubs 1..13, hearts 14..26, diamonds 27..39, spades 40..52 (ace 1, jack 11, queen 12, king 13).
    private const byte ThreeC = 3, ThreeH = 16, FourD = 30, FiveS = 44, NineC = 9, NineH = 22, NineD = 35, TenS = 49, KingH = 26;

    /// <summary>A game in progress (round 2, so no three of clubs rule unless asked) with the own hand set by a
    /// card update.</summary>
    private static TableFixture Game(byte[] hand, int round = 2)
    {
        var t = TableFixture.Start(mySeat: 0);
        t.Seat((0, "P0", 1), (1, "P1", 1), (2, "P2", 1), (3, "P3", 1));
        t.Send(GameEvent.ROOM_STATE_START_GAME, new ResGameStart { round = (byte)round, seats = AllSeats, boss = 0 });
        // The cards of all seats lie in one array, split by counts: first the own hand, then 3 *
        // 13 = 39 zeros for the other seats, whose cards stay unknown.
        t.Send(GameEvent.ROOM_EVENTS_UPDATE_CARDS, new ResUpdateCards
        {
            seats = AllSeats, counts = [(byte)hand.Length, 13, 13, 13], cards = [.. hand, .. new byte[39]],
        });
        // The own hand centres itself on the next frames; clicks land where the cards then are.
        t.Host.Step(2);
        return t;
    }

    /// <summary>
    /// Puts a play of the given seat on the table. The text matters as much as the cards, because
    /// the prompt and the reasons quote it.
    /// </summary>
    private static void Played(TableFixture t, int seat, byte[] cards, string text) =>
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            new ResRegisterCards { result = 1, seatno = (byte)seat, cards = cards, bundleString = text, soundString = "" });

    private static void Turn(TableFixture t, int seat) =>
        t.Send(GameEvent.ROOM_EVENTS_REGISTER_TURN, new ResRegisterTurn { seat = (byte)seat, timeout = 20 });

    /// <summary>
    /// Leaves exactly the given cards raised. Each value must be in the own hand once, as Single
    /// throws otherwise.
    /// </summary>
    private static void Raise(TableFixture t, params byte[] cards)
    {
        PokerPlayer own = t.View(0);
        // A click on a raised card would lower it, so earlier selections are cleared first.
        own.putSelectedCards();
        foreach (byte v in cards)
        {
            int slot = Enumerable.Range(0, own.count).Single(i => own.CardAt(i)!.cardNumber == v);
            t.Host.Driver.Click(own.getCardNode(slot)!);
        }
        // One frame for the clicks, one for the table to look at the raised cards.
        t.Host.Step(2);
    }

    private static string Text(TableFixture t, string path) => TableFixture.TextOf(t.Table.Node.Find(path)?.GetComponent<Label>());

    private static string Message() => TableFixture.TextOf(MessageBox.Instance!.m_MessageTextLabel);

    [Fact]
    public void When_a_trick_ends_its_passes_and_bundles_leave_the_table_and_only_passes_of_the_new_trick_show()
    {
        using var t = Game([ThreeC, NineC, KingH]);
        Played(t, 1, [NineH, NineD], "pair of 9s");
        t.Send(GameEvent.ROOM_EVENTS_PASS_CARDS, new ResPassCard { seat = 2 });
        t.Send(GameEvent.ROOM_EVENTS_PASS_CARDS, new ResPassCard { seat = 3 });
        Turn(t, 0);
        Assert.Equal("To beat: pair of 9s", Text(t, "TurnPrompt"));
        Assert.Equal("PASS", t.ViewOfSeat(2).lblStatus!.Text);
        t.Send(GameEvent.ROOM_EVENTS_PASS_CARDS, new ResPassCard { seat = 0 });
        // Passes alone do not end the trick; the count moves only when the turn comes back to seat
        // 1, whose pair still stands.
        Assert.Equal(0, t.Table.assistant!.Trick.TricksOver);

        // Everyone passed: the turn is back with seat 1, which leads a new trick.
        Turn(t, 1);
        Assert.Equal(1, t.Table.assistant.Trick.TricksOver);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal("", t.ViewOfSeat(s).lblStatus!.Text));
        Assert.All(Enumerable.Range(0, 4), s => Assert.False(t.ViewOfSeat(s).cardBundle!.Node.ActiveSelf));

        Played(t, 1, [TenS], "single 10 of spades");
        t.Send(GameEvent.ROOM_EVENTS_PASS_CARDS, new ResPassCard { seat = 2 });
        Turn(t, 3);
        Assert.Equal("PASS", t.ViewOfSeat(2).lblStatus!.Text);
        Assert.Equal("", t.ViewOfSeat(3).lblStatus!.Text);
        Assert.Equal("", t.ViewOfSeat(0).lblStatus!.Text);
        // The turn is with seat 3, and the prompt speaks only on the own turn.
        Assert.Equal("", Text(t, "TurnPrompt"));
    }

    [Theory]
    [InlineData(2, false, PlayAdvice.LeadAny)]
    [InlineData(1, true, PlayAdvice.LeadThreeOfClubs)]
    public void The_own_lead_says_what_it_may_play(int round, bool holdsThreeOfClubs, string expected)
    {
        // Round 1 with the three of clubs in hand forces the opening lead; round 2 without it
        // leaves the lead free.
        using var t = Game(holdsThreeOfClubs ? [ThreeC, NineC] : [NineC, KingH], round);
        Turn(t, 0);
        Assert.Equal(expected, Text(t, "TurnPrompt"));
    }

    /// <summary>
    /// Adding 13 moves a card one suit up at the same rank: FourD + 13 = 43 is the four of spades,
    /// and 9 + 39 = 48 the nine of spades. The reason quotes the text of the table's bundle, so the
    /// two columns must agree.
    /// </summary>
    public static TheoryData<byte[]?, string?, byte[], string> Reasons => new()
    {
        // table (null: the own lead), its text, the raised cards, the reason ("" = Play enabled)
        { null, null, [NineC], "" },
        { null, null, [NineC, KingH], PlayAdvice.NotACombination },
        { null, null, [ThreeC, FourD, FiveS], "" },
        { [NineH, NineD], "pair of 9s", [NineC, KingH], PlayAdvice.NotACombination },
        { [TenS], "single 10 of spades", [NineC], "does not beat a single 10 of spades" },
        { [TenS], "single 10 of spades", [KingH], "" },
        { [FourD, FourD + 13], "pair of 4s", [KingH], "does not beat a pair of 4s" },
        { [NineH, NineD, 9 + 39], "three 9s", [ThreeC, FourD, FiveS], "does not beat three 9s" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void Play_is_enabled_only_for_a_legal_play_and_otherwise_the_reason_shows_under_the_hand(
        byte[]? table, string? text, byte[] raised, string reason)
    {
        // The hand holds every card that the cases raise; a new case with another card needs it
        // added here.
        using var t = Game([ThreeC, FourD, FiveS, NineC, KingH]);
        if (table is not null)
            Played(t, 3, table, text!);
        Turn(t, 0);
        Raise(t, raised);
        Assert.Equal(reason, Text(t, "PlayReason"));
        // The button and the text must agree: it is enabled exactly when no reason is shown.
        Assert.Equal(reason.Length == 0, t.Table.play_button!.Interactable);
    }

    [Fact]
    public void The_opening_lead_of_a_first_game_must_include_the_three_of_clubs()
    {
        using var t = Game([ThreeC, FourD, FiveS, NineC], round: 1);
        Turn(t, 0);
        // A single nine would be a legal lead in a later round; here it fails only because the
        // three of clubs is missing.
        Raise(t, NineC);
        Assert.Equal(PlayAdvice.MustIncludeThreeOfClubs, Text(t, "PlayReason"));
        Assert.False(t.Table.play_button!.Interactable);
        Raise(t, ThreeC, FourD, FiveS);
        Assert.True(t.Table.play_button.Interactable);
    }

    [Fact]
    public void Hint_raises_the_weakest_legal_play_then_the_next_and_play_sends_it()
    {
        using var t = Game([ThreeC, FourD, NineC, NineH, KingH]);
        Played(t, 3, [FiveS], "single 5 of spades");
        Turn(t, 0);
        t.Host.Driver.PressKey(Key.H);
        // Three and four do not beat the five, so the nine of clubs is the weakest play. The
        // button then goes on from where the key stopped, to the nine of hearts.
        Assert.Equal([NineC], t.View(0).getSelectedCards());
        t.Button("Table/Buttons/Hint").Press();
        Assert.Equal([NineH], t.View(0).getSelectedCards());
        // The table looks at the raised cards once a frame, so Play is enabled only after this
        // step.
        t.Host.Step();
        Assert.True(t.Table.play_button!.Interactable);
        t.Expect<ReqRegisterCards>(() => t.Host.Driver.PressKey(Key.Enter), m => Assert.Equal([NineH], m.cards));
    }

    [Theory]
    [InlineData(0, "Not allowed: does not beat a single 10 of spades")]
    [InlineData(2, "Not allowed: only ties a single 10 of spades")]
    [InlineData(3, "Not allowed: not a combination")]
    public void A_refused_play_is_explained_at_once_from_its_result_code(byte result, string expected)
    {
        using var t = Game([ThreeC, NineC, KingH]);
        Played(t, 3, [TenS], "single 10 of spades");
        Turn(t, 0);
        // Code 3 needs cards that form no combination. Codes 0 and 2 get the same nine yet
        // different texts, so the explanation follows the code and not a fresh comparison of the
        // cards.
        byte[] sent = result == 3 ? [ThreeC, NineC] : [NineC];
        t.Send(GameEvent.ROOM_EVENTS_PLAY_REFUSED,
            new ResRegisterCards { result = result, seatno = 0, cards = sent, bundleString = "", soundString = "" });
        Assert.Equal(expected, Message());
    }

    [Fact]
    public void An_accepted_own_play_lowers_the_raised_cards()
    {
        using var t = Game([ThreeC, NineC, KingH]);
        Turn(t, 0);
        Raise(t, NineC, KingH);
        // Only the nine was played, but the king raised beside it must come down too.
        Played(t, 0, [NineC], "single 9 of clubs");
        Assert.Empty(t.View(0).getSelectedCards());
    }

    [Theory]
    [InlineData(2, PlayAdvice.CannotPassLead)]
    [InlineData(1, PlayAdvice.CannotPassOpening)]
    public void Pass_on_the_own_lead_says_at_once_what_the_lead_must_play(int round, string said)
    {
        using var t = Game([ThreeC, NineC], round);
        Turn(t, 0);
        // The request still goes out to the server; the message is there without any answer having
        // been sent back.
        t.Expect<ReqPassCard>(() => t.Button("Table/Buttons/Pass").Press());
        Assert.Equal(said, Message());
    }
}
