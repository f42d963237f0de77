using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Cluster;

/// <summary>
/// What every account store promises, run against each store. Two stores opened on one database stand
/// for two server processes.
/// </summary>
public abstract class StoreContractTests : IDisposable
{
    private static readonly TimeSpan Silence = ClusterTimings.Default.Silence;

    private readonly StoreRig _rig;
    private readonly IAccountStore _store;

    protected StoreContractTests(StoreRig rig)
    {
        _rig = rig;
        _store = rig.Open();
    }

    public void Dispose()
    {
        _rig.Dispose();
        GC.SuppressFinalize(this);
    }

    private static GameSettlement Game(string? id, params SeatSettlement[] seats) =>
        new("room-1", 100, 0, seats, new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero), id);

    [StoreFact]
    public void Registration_refuses_a_taken_login_id_email_or_nickname_in_any_case()
    {
        Assert.Equal(RegisterResult.Registered, _store.Register(StoreRig.NewAccount("alice")));
        NewAccount fresh = StoreRig.NewAccount("bob");

        Assert.Equal(RegisterResult.LoginIdOrEmailTaken, _store.Register(fresh with { LoginId = "ALICE" }));
        Assert.Equal(RegisterResult.LoginIdOrEmailTaken, _store.Register(fresh with { Email = "Alice@Example.org" }));
        Assert.Equal(RegisterResult.NicknameTaken, _store.Register(fresh with { Nickname = "alice-NICK" }));
        Assert.Equal(RegisterResult.Registered, _store.Register(fresh));
    }

    [StoreFact]
    public void Login_checks_the_password_and_the_account_switch()
    {
        Account alice = StoreRig.Register(_store, "alice");

        Assert.Equal(LoginResult.Accepted, _store.VerifyLogin("Alice", StoreRig.Digest("secret")).Result);
        Assert.Equal(LoginResult.WrongCredentials, _store.VerifyLogin("alice", StoreRig.Digest("guess")).Result);
        Assert.Equal(LoginResult.WrongCredentials, _store.VerifyLogin("nobody", StoreRig.Digest("secret")).Result);
        _store.SetActive(alice.Id, false);
        Assert.Equal(LoginResult.Inactive, _store.VerifyLogin("alice", StoreRig.Digest("secret")).Result);
        Assert.Throws<StoreException>(() => _store.SetActive(9999, true));
    }

    [StoreFact]
    public void A_confirmed_deposit_and_withdrawal_move_money_once_with_a_transaction_each()
    {
        Account alice = StoreRig.Register(_store, "alice");
        Assert.Equal(MoneyRequestOutcome.Recorded, _store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 500));
        Assert.Equal(MoneyRequestOutcome.Recorded, _store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 2_000));
        long[] ids = [.. _store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100).Select(r => r.Id)];

        _store.ConfirmMoneyRequest(ids[0], "tester");
        _store.ConfirmMoneyRequest(ids[1], "tester");

        Assert.Equal(8_500, _store.GetMoney(alice.Id));
        Assert.Equal([-2_000L, 500L], _store.GetTransactions(alice.Id, 10).Select(t => t.Amount));
        Assert.Throws<StoreException>(() => _store.ConfirmMoneyRequest(ids[0], "tester"));
        Assert.Throws<StoreException>(() => _store.RejectMoneyRequest(ids[1], "tester"));
        Assert.Throws<StoreException>(() => _store.ConfirmMoneyRequest(9999, "tester"));
        Assert.Empty(_store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100));
    }

    [StoreFact]
    public void Withdrawals_may_not_ask_for_more_than_the_money_left_after_those_pending()
    {
        Account alice = StoreRig.Register(_store, "alice");

        Assert.Equal(MoneyRequestOutcome.Recorded, _store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 6_000));
        Assert.Equal(MoneyRequestOutcome.InsufficientBalance, _store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 4_001));
        Assert.Equal(MoneyRequestOutcome.Recorded, _store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 4_000));
        Assert.Equal(MoneyRequestOutcome.InvalidAmount, _store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 0));
        Assert.Equal(MoneyRequestOutcome.UnknownAccount, _store.RequestMoney(9999, MoneyRequestKind.Deposit, 10));
    }

    [StoreFact]
    public void A_withdrawal_confirmed_after_the_money_was_lost_is_refused_and_moves_nothing()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");
        _store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 9_000);
        _store.SettleGame(Game("g1", new SeatSettlement(alice.Id, -5_000, 5, false), new SeatSettlement(bob.Id, 5_000, 0, true)));

        long id = _store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100).Single().Id;
        Assert.Throws<StoreException>(() => _store.ConfirmMoneyRequest(id, "tester"));
        Assert.Equal(5_000, _store.GetMoney(alice.Id));
        Assert.Equal(MoneyRequestStatus.Pending, _store.ListMoneyRequests(null, 0, 100).Single().Status);
    }

    [StoreFact]
    public void Settling_moves_money_counts_plays_and_writes_history()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");

        _store.SettleGame(Game("g1", new SeatSettlement(alice.Id, 700, 0, true), new SeatSettlement(bob.Id, -300, 3, false),
            new SeatSettlement(0, -400, 4, false)));

        Account a = _store.GetAccount(alice.Id)!, b = _store.GetAccount(bob.Id)!;
        Assert.Equal((10_700L, 1, 1), (a.Money, a.PlayedCount, a.WinCount));
        Assert.Equal((9_700L, 1, 0), (b.Money, b.PlayedCount, b.WinCount));
        GameHistoryEntry line = Assert.Single(_store.GetHistory(bob.Id, 10));
        Assert.Equal(("room-1", 100, -300L, 3, false), (line.RoomId, line.Stake, line.MoneyDelta, line.CardsLeft, line.Won));
        MoneyTransaction move = Assert.Single(_store.GetTransactions(bob.Id, 10));
        Assert.Equal((MoneyTransactionKind.GameResult, -300L, 9_700L), (move.Kind, move.Amount, move.BalanceAfter));
    }

    [StoreFact]
    public void Settling_the_same_game_again_from_any_process_changes_nothing()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");
        GameSettlement game = Game("server-a:7:1", new SeatSettlement(alice.Id, 700, 0, true), new SeatSettlement(bob.Id, -700, 7, false));

        _store.SettleGame(game);
        _store.SettleGame(game);
        _rig.Open().SettleGame(game);

        Assert.Equal((10_700L, 9_300L), (_store.GetMoney(alice.Id), _store.GetMoney(bob.Id)));
        Assert.Single(_store.GetHistory(alice.Id, 10));
        Assert.Single(_store.GetTransactions(bob.Id, 10));
        Assert.Equal(1, _store.GetAccount(bob.Id)!.PlayedCount);

        // Games without an id are each a game of their own.
        _store.SettleGame(game with { GameId = null });
        _store.SettleGame(game with { GameId = null });
        Assert.Equal(3, _store.GetHistory(alice.Id, 10).Count);
    }

    [StoreFact]
    public void A_settlement_refused_for_one_seat_writes_nothing_and_leaves_its_id_free()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");
        SeatSettlement win = new(alice.Id, 500, 0, true);
        foreach (SeatSettlement bad in new[] { new SeatSettlement(9999, -10, 1, false), new SeatSettlement(bob.Id, -20_000, 13, false), new SeatSettlement(alice.Id, -1, 1, false) })
            Assert.Throws<StoreException>(() => _store.SettleGame(Game("g1", win, bad)));

        Assert.Equal((10_000L, 10_000L), (_store.GetMoney(alice.Id), _store.GetMoney(bob.Id)));
        Assert.Empty(_store.GetHistory(alice.Id, 10));
        _store.SettleGame(Game("g1", win, new SeatSettlement(bob.Id, -500, 5, false)));
        Assert.Equal(10_500, _store.GetMoney(alice.Id));
    }

    [StoreFact]
    public void A_session_is_redeemed_once_within_its_lifetime_at_the_server_it_names()
    {
        Account alice = StoreRig.Register(_store, "alice");
        IAccountStore other = _rig.Open();

        string forB = _store.IssueSession(alice.Id, "server-b");
        Assert.Null(other.RedeemSession(forB, "server-a"));
        Assert.Equal(alice.Id, other.RedeemSession(forB, "server-b")?.Id);
        Assert.Null(_store.RedeemSession(forB, "server-b"));

        string expiring = _store.IssueSession(alice.Id, "server-b");
        _rig.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(other.RedeemSession(expiring, "server-b"));

        Assert.Null(_store.RedeemSession("not-a-session", "server-b"));
        Assert.Throws<StoreException>(() => _store.IssueSession(9999, "server-b"));
    }

    [StoreFact]
    public void A_session_of_an_account_switched_off_is_refused()
    {
        Account alice = StoreRig.Register(_store, "alice");
        string session = _store.IssueSession(alice.Id, "server-a");
        _store.SetActive(alice.Id, false);
        Assert.Null(_store.RedeemSession(session, "server-a"));
    }

    [StoreFact]
    public void Presence_holds_an_account_on_one_live_server_until_released_or_the_server_falls_silent()
    {
        Account alice = StoreRig.Register(_store, "alice");
        IClusterStore a = _rig.OpenCluster(), b = _rig.OpenCluster();
        a.RecordGameServer("server-a", "10.0.0.1", 19091, 0);
        b.RecordGameServer("server-b", "10.0.0.2", 19091, 0);

        Assert.True(a.TryClaimPresence(alice.Id, "server-a", Silence));
        Assert.True(a.TryClaimPresence(alice.Id, "server-a", Silence));
        Assert.False(b.TryClaimPresence(alice.Id, "server-b", Silence));
        Assert.Equal("server-a", b.FindPresence(alice.Id));

        a.ReleasePresence(alice.Id, "server-b");
        Assert.False(b.TryClaimPresence(alice.Id, "server-b", Silence));
        a.ReleasePresence(alice.Id, "server-a");
        Assert.True(b.TryClaimPresence(alice.Id, "server-b", Silence));

        // server-b stops refreshing; server-a keeps going and takes the account over.
        _rig.Clock.Advance(TimeSpan.FromSeconds(9));
        a.RecordGameServer("server-a", "10.0.0.1", 19091, 0);
        Assert.False(a.TryClaimPresence(alice.Id, "server-a", Silence));
        _rig.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(a.TryClaimPresence(alice.Id, "server-a", Silence));
        Assert.Equal("server-a", b.FindPresence(alice.Id));
    }

    [StoreFact]
    public void Removing_a_server_removes_its_presence()
    {
        Account alice = StoreRig.Register(_store, "alice");
        IClusterStore a = _rig.OpenCluster();
        a.RecordGameServer("server-a", "10.0.0.1", 19091, 1);
        Assert.True(a.TryClaimPresence(alice.Id, "server-a", Silence));

        a.RemoveGameServer("server-a");

        Assert.Null(a.FindPresence(alice.Id));
        Assert.Empty(a.ListGameServers());
    }

    [StoreFact]
    public void Hand_out_prefers_the_server_of_the_running_game_then_the_fewest_players_and_never_a_silent_one()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");
        IClusterStore gateway = _rig.OpenCluster(), a = _rig.OpenCluster(), b = _rig.OpenCluster();
        Assert.Null(gateway.ChooseGameServer(alice.Id, Silence));

        a.RecordGameServer("server-a", "10.0.0.1", 19091, 3);
        b.RecordGameServer("server-b", "10.0.0.2", 19092, 1);
        Assert.Equal(("server-b", "10.0.0.2", 19092), Pick(gateway, bob.Id));
        Assert.Equal("server-b", gateway.ChooseGameServer(bob.Id, Silence)!.Id);
        // Each hand-out counts until the next refresh: b now stands at 3, and ties go by id.
        Assert.Equal("server-a", gateway.ChooseGameServer(bob.Id, Silence)!.Id);

        Assert.True(a.TryClaimPresence(alice.Id, "server-a", Silence));
        b.RecordGameServer("server-b", "10.0.0.2", 19092, 0);
        Assert.Equal("server-a", gateway.ChooseGameServer(alice.Id, Silence)!.Id);

        // server-a falls silent: its game is not handed out any more, nor is the server.
        _rig.Clock.Advance(TimeSpan.FromSeconds(8));
        b.RecordGameServer("server-b", "10.0.0.2", 19092, 9);
        _rig.Clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal("server-b", gateway.ChooseGameServer(alice.Id, Silence)!.Id);
        _rig.Clock.Advance(TimeSpan.FromSeconds(8));
        Assert.Null(gateway.ChooseGameServer(alice.Id, Silence));
    }

    private static (string, string, int) Pick(IClusterStore cluster, long accountId)
    {
        GameServerRecord chosen = cluster.ChooseGameServer(accountId, Silence)!;
        return (chosen.Id, chosen.Address, chosen.Port);
    }

    [StoreFact]
    public void Two_processes_settling_and_confirming_at_once_lose_no_update()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");
        IAccountStore first = _rig.Open(), second = _rig.Open();
        const int Games = 40;
        for (int i = 0; i < Games; i++)
            _store.RequestMoney(i % 2 == 0 ? alice.Id : bob.Id, MoneyRequestKind.Deposit, 10);
        long[] requests = [.. _store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100).Select(r => r.Id)];

        // Each process settles its own games (alice and bob in opposite seat orders) and confirms half of
        // the deposits, the other half of each pair racing the other process for the same request.
        void Work(IAccountStore store, int side)
        {
            for (int i = 0; i < Games; i++)
            {
                SeatSettlement[] seats = side == 0
                    ? [new(alice.Id, 3, 0, true), new(bob.Id, -3, 1, false)]
                    : [new(bob.Id, 1, 0, true), new(alice.Id, -1, 1, false)];
                store.SettleGame(Game($"p{side}-{i}", seats));
                try
                {
                    store.ConfirmMoneyRequest(requests[i], "tester");
                }
                catch (StoreException)
                {
                    // The other process confirmed it first.
                }
            }
        }
        Task[] work = [Task.Run(() => Work(first, 0)), Task.Run(() => Work(second, 1))];
        Assert.True(Task.WaitAll(work, TimeSpan.FromSeconds(60)));

        Assert.Equal(10_000 + Games * 2 + Games / 2 * 10, _store.GetMoney(alice.Id));
        Assert.Equal(10_000 - Games * 2 + Games / 2 * 10, _store.GetMoney(bob.Id));
        Assert.Equal(Games * 2, _store.GetAccount(alice.Id)!.PlayedCount);
        Assert.Equal(Games, _store.ListMoneyRequests(MoneyRequestStatus.Confirmed, 0, 100).Count);
        Assert.Equal(Games * 2 + Games / 2, _store.GetTransactions(alice.Id, 1_000).Count);
    }

    [StoreFact]
    public void Decisions_record_the_operator_and_requests_are_listed_a_page_at_a_time()
    {
        Account alice = StoreRig.Register(_store, "alice");
        for (int i = 1; i <= 5; i++)
            _store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, i);
        long[] ids = [.. _store.ListMoneyRequests(null, 0, 100).Select(r => r.Id)];
        IAccountStore other = _rig.Open();
        other.ConfirmMoneyRequest(ids[0], "kim");
        other.RejectMoneyRequest(ids[1], "lee");
        Assert.Throws<StoreException>(() => other.ConfirmMoneyRequest(ids[2], ""));

        Assert.Equal([("kim", MoneyRequestStatus.Confirmed), ("lee", MoneyRequestStatus.Rejected)],
            _store.ListMoneyRequests(null, 0, 2).Select(r => (r.DecidedBy!, r.Status)));
        Assert.Equal(ids[2..4], _store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 2).Select(r => r.Id));
        Assert.Equal(ids[4..], _store.ListMoneyRequests(MoneyRequestStatus.Pending, ids[3], 2).Select(r => r.Id));
        Assert.Equal(_rig.Clock.GetUtcNow(), Assert.Single(_store.GetBalances([alice.Id, 9999])).LastDecisionAt);
    }

    [StoreFact]
    public void A_registration_that_is_refused_costs_no_password_hash()
    {
        for (int i = 0; i < _rig.Options.RegistrationsPerAddress; i++)
            Assert.Equal(RegisterResult.Registered, _store.Register(StoreRig.NewAccount("h" + i) with { Address = "10.0.0.7" }));
        (NewAccount Account, RegisterResult Expected)[] refused =
        [
            (StoreRig.NewAccount("h-over") with { Address = "10.0.0.7" }, RegisterResult.TooManyFromAddress),
            (StoreRig.NewAccount("h0") with { Address = "10.0.0.8" }, RegisterResult.LoginIdOrEmailTaken),
            (StoreRig.NewAccount("h-mail") with { Email = "h0@example.org", Address = "10.0.0.8" }, RegisterResult.LoginIdOrEmailTaken),
            (StoreRig.NewAccount("h-nick") with { Nickname = "h0-nick", Address = "10.0.0.8" }, RegisterResult.NicknameTaken),
        ];
        foreach ((NewAccount account, RegisterResult expected) in refused)
        {
            int before = PasswordHasher.DerivedOnThisThread;
            Assert.Equal(expected, _store.Register(account));
            Assert.Equal(before, PasswordHasher.DerivedOnThisThread);
        }

        int start = PasswordHasher.DerivedOnThisThread;
        Assert.Equal(RegisterResult.Registered, _store.Register(StoreRig.NewAccount("h-new") with { Address = "10.0.0.8" }));
        Assert.Equal(start + 1, PasswordHasher.DerivedOnThisThread);
    }

    [StoreFact]
    public void Registrations_per_address_pending_requests_and_live_sessions_stop_at_their_limits()
    {
        for (int i = 0; i < _rig.Options.RegistrationsPerAddress; i++)
            Assert.Equal(RegisterResult.Registered, _store.Register(StoreRig.NewAccount("r" + i) with { Address = "10.0.0.9" }));
        Assert.Equal(RegisterResult.TooManyFromAddress, _store.Register(StoreRig.NewAccount("over") with { Address = "10.0.0.9" }));
        Assert.Equal(RegisterResult.Registered, _store.Register(StoreRig.NewAccount("over") with { Address = "10.0.0.10" }));

        Account alice = StoreRig.Register(_store, "alice");
        string[] sessions = [.. Enumerable.Range(0, _rig.Options.MaxLiveSessions + 1).Select(i =>
        {
            _rig.Clock.Advance(TimeSpan.FromMilliseconds(10));
            return _store.IssueSession(alice.Id);
        })];
        Assert.Null(_store.RedeemSession(sessions[0]));
        Assert.All(sessions[1..], s => Assert.Equal(alice.Id, _store.RedeemSession(s)?.Id));
    }

    [StoreFact]
    public void A_settlement_keeps_table_round_and_seats_and_returns_the_balances_it_wrote_once()
    {
        Account alice = StoreRig.Register(_store, "alice"), bob = StoreRig.Register(_store, "bob");
        GameSettlement game = Game("t3-r2", new SeatSettlement(alice.Id, 70, 0, true, Seat: 2), new SeatSettlement(bob.Id, -70, 5, false, Seat: 0))
            with { TableNumber = 3, Round = 2 };

        Assert.Equal(new Dictionary<long, long> { [alice.Id] = 10_070, [bob.Id] = 9_930 }, _store.SettleGame(game));
        Assert.Equal(new Dictionary<long, long> { [alice.Id] = 10_070, [bob.Id] = 9_930 }, _rig.Open().SettleGame(game));
        GameHistoryEntry line = Assert.Single(_store.GetHistory(bob.Id, 10));
        Assert.Equal((3L, 2, 0, -70L), (line.TableNumber, line.Round, line.Seat, line.MoneyDelta));
    }

    [StoreFact]
    public void Nicknames_follow_the_rules_and_never_pass_for_another_account()
    {
        Account alice = StoreRig.Register(_store, "alice");
        StoreRig.Register(_store, "bob");

        Assert.Equal(NicknameResult.Invalid, _store.SetNickname(alice.Id, "evil\u202Etxt"));
        Assert.Equal(NicknameResult.Taken, _store.SetNickname(alice.Id, "BOB"));
        Assert.Equal(NicknameResult.Taken, _store.SetNickname(alice.Id, "bob-nick"));
        Assert.Equal(NicknameResult.UnknownAccount, _store.SetNickname(9999, "carol"));
        Assert.Equal(NicknameResult.Changed, _store.SetNickname(alice.Id, "Ally"));
        Assert.Equal("Ally", _rig.Open().GetAccount(alice.Id)!.Nickname);
        Assert.Equal(RegisterResult.NicknameTaken, _store.Register(StoreRig.NewAccount("ally")));
    }
}
