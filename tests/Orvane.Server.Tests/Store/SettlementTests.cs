/*
 * Checks that SettleGame books a finished game as one unit: balances, play and win counts, a
 * history line and, where money moves, a transaction for each seat that has an account. Seats with
 * an account id of zero or below are computer players and touch no account. If one seat cannot be
 * booked, the call throws StoreException and nothing of that game remains. Each test case starts
 * with alice and bob at 10,000 in a new database, and Game puts the same room, stake and fee
 * around the seats it is given.
 */
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

public sealed class SettlementTests : IDisposable
{
    private readonly StoreFixture m_fx = new(startingMoney: 10_000);
    private readonly Account m_alice;
    private readonly Account m_bob;

    public SettlementTests()
    {
        m_alice = m_fx.Register("alice");
        m_bob = m_fx.Register("bob");
    }

    private SqliteAccountStore Store => m_fx.Store;

    public void Dispose() => m_fx.Dispose();

    private GameSettlement Game(params SeatSettlement[] seats) =>
        new("room-1", 1000, 300, seats, m_fx.Clock.GetUtcNow());

    [Fact]
    public void A_game_moves_money_counts_plays_and_writes_history_and_transactions()
    {
        // The four deltas add up to 5,700 - 3,000 - 2,000 - 1,000 = -300, the fee that Game sets.
        Store.SettleGame(Game(
            new SeatSettlement(m_alice.Id, 5700, 0, true),
            new SeatSettlement(m_bob.Id, -3000, 3, false),
            new SeatSettlement(0, -2000, 2, false),
            new SeatSettlement(-1, -1000, 1, false)));

        Account alice = Store.GetAccount(m_alice.Id)!, bob = Store.GetAccount(m_bob.Id)!;
        Assert.Equal((15_700L, 1, 1), (alice.Money, alice.PlayedCount, alice.WinCount));
        Assert.Equal((7_000L, 1, 0), (bob.Money, bob.PlayedCount, bob.WinCount));

        GameHistoryEntry line = Assert.Single(Store.GetHistory(m_bob.Id, 10));
        Assert.Equal(("room-1", 1000, -3000L, 3, false), (line.RoomId, line.Stake, line.MoneyDelta, line.CardsLeft, line.Won));
        MoneyTransaction move = Assert.Single(Store.GetTransactions(m_bob.Id, 10));
        Assert.Equal((MoneyTransactionKind.GameResult, -3000L, 7_000L), (move.Kind, move.Amount, move.BalanceAfter));
    }

    [Fact]
    public void A_seat_without_a_money_move_gets_history_but_no_transaction()
    {
        Store.SettleGame(Game(new SeatSettlement(m_alice.Id, 0, 0, true)));

        Assert.Single(Store.GetHistory(m_alice.Id, 10));
        Assert.Empty(Store.GetTransactions(m_alice.Id, 10));
    }

    /// <summary>
    /// Labels for the switch in the test below. A label without an arm of its own there falls
    /// through to the overflow case.
    /// </summary>
    public static TheoryData<string> BadSettlements => ["unknown account", "balance below zero", "account twice", "overflow"];

    [Theory]
    [MemberData(nameof(BadSettlements))]
    public void A_settlement_that_fails_for_one_seat_changes_nothing_at_all(string fault)
    {
        // A valid game first gives both accounts one history line and one transaction, so the
        // single entries found at the end show that the failed game added none.
        Store.SettleGame(Game(new SeatSettlement(m_alice.Id, 100, 0, true), new SeatSettlement(m_bob.Id, -100, 1, false)));
        Account aliceBefore = Store.GetAccount(m_alice.Id)!, bobBefore = Store.GetAccount(m_bob.Id)!;

        // After the first game bob holds 9,900: taking 20,000 would leave him below zero, and
        // adding long.MaxValue overflows a long.
        SeatSettlement bad = fault switch
        {
            "unknown account" => new SeatSettlement(9999, -10, 1, false),
            "balance below zero" => new SeatSettlement(m_bob.Id, -20_000, 13, false),
            "account twice" => new SeatSettlement(m_alice.Id, -1, 1, false),
            _ => new SeatSettlement(m_bob.Id, long.MaxValue, 0, false),
        };
        // Alice's valid seat comes before the bad one, so a store that books seats in order has to
        // undo her 500 as well.
        Assert.Throws<StoreException>(() => Store.SettleGame(Game(new SeatSettlement(m_alice.Id, 500, 0, true), bad)));

        Assert.Equal(aliceBefore, Store.GetAccount(m_alice.Id));
        Assert.Equal(bobBefore, Store.GetAccount(m_bob.Id));
        Assert.Single(Store.GetHistory(m_alice.Id, 10));
        Assert.Single(Store.GetHistory(m_bob.Id, 10));
        Assert.Single(Store.GetTransactions(m_alice.Id, 10));
    }

    [Fact]
    public void A_game_of_computer_players_alone_touches_no_account()
    {
        Store.SettleGame(Game(new SeatSettlement(0, 100, 0, true), new SeatSettlement(-3, -100, 5, false)));
        Assert.Equal(10_000, Store.GetMoney(m_alice.Id));
        Assert.Empty(Store.GetHistory(m_alice.Id, 10));
    }

    [Fact]
    public void History_is_newest_first_and_limited()
    {
        for (int i = 1; i <= 5; i++)
        {
            // Gives each game its own end time, so that newest first is well defined.
            m_fx.Clock.Advance(TimeSpan.FromMinutes(1));
            Store.SettleGame(Game(new SeatSettlement(m_alice.Id, i, 0, true)));
        }

        IReadOnlyList<GameHistoryEntry> history = Store.GetHistory(m_alice.Id, 3);
        Assert.Equal([5L, 4L, 3L], history.Select(h => h.MoneyDelta));
    }
}
