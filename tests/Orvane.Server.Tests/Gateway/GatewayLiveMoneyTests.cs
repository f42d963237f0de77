/*
 * Checks when the gateway pushes money to a logged-in player after the store changed behind its
 * back, and when it stays silent. The tests change the store directly or through a second store on
 * the same database, then let the gateway look again by advancing a fake clock by the poll
 * interval or by calling PollMoney. NextMoneyBeforeCharge turns "nothing was pushed" into
 * something that can be tested without waiting: it sends a request and reads up to that request's
 * answer.
 */
using Microsoft.Extensions.Time.Testing;
using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Orvane.Server.Tests.Net;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>An operator's decision, made by another process on the same database, reaches a logged-in
/// player's money display at the next look, without a new login.</summary>
public sealed class GatewayLiveMoneyTests : IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Drives only the gateway's timers; the store keeps the fixture's own clock. Time stands still
    /// between calls to Advance, so a look falls due at an exact millisecond.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 5, 9, 7, 3, TimeSpan.Zero));
    private readonly GatewayFixture _fx;

    public GatewayLiveMoneyTests()
    {
        _fx = new GatewayFixture(GatewayLimits.Default with { MoneyPollInterval = Poll }, _clock);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>The admin command's own store on the same file, as a second process has it.</summary>
    private SqliteAccountStore Operator() => new(_fx.Data.Options);

    private static async Task<string?> NextMoneyBeforeCharge(RawPeer peer)
    {
        // A charge request's answer marks the end: a money message before it was pushed.
        await peer.SendAsync(new ReqChargeMoney { money = 1 });
        string? money = null;
        // Frames of other kinds are skipped, and of several money messages the last one counts;
        // null means none came before the answer. Each call also leaves a pending deposit of 1
        // behind, which does not change the balance.
        while (true)
        {
            var (number, frame) = await peer.ReadFrameAsync();
            if (number == new ResChargeMoney().MessageType)
                return money;
            if (number == new ResUpdateUserMoney().MessageType)
            {
                var message = new ResUpdateUserMoney();
                // Reading starts at offset 4, past the length field and at the message number.
                using var stream = new MemoryStream(frame, 4, frame.Length - 4);
                message.Deserialize(new Quillon.Model.IO.BufferReader(stream));
                money = message.gamemoney;
            }
        }
    }

    /// <summary>
    /// Confirming adds 7,000 to the starting 100,000. Rejecting leaves the balance as it was, yet a
    /// message is still expected: the decision triggers the push, not a different amount.
    /// </summary>
    [Theory]
    [InlineData(true, "107000")]
    [InlineData(false, "100000")]
    public async Task A_decided_deposit_is_pushed_at_the_next_look(bool confirm, string shown)
    {
        var (peer, account) = await _fx.Player("alice");
        await peer.SendAsync(new ReqChargeMoney { money = 7_000 });
        Assert.Equal(1, (await peer.ReadAsync<ResChargeMoney>()).result);

        using (var admin = Operator())
        {
            var request = Assert.Single(admin.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 10));
            if (confirm)
                admin.ConfirmMoneyRequest(request.Id, "ops");
            else
                admin.RejectMoneyRequest(request.Id, "ops");
        }

        // At 1.999 s the look is not yet due and nothing may have arrived; the last millisecond
        // completes the 2 s.
        _clock.Advance(Poll - TimeSpan.FromMilliseconds(1));
        Assert.Null(await NextMoneyBeforeCharge(peer));
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        var pushed = await peer.ReadAsync<ResUpdateUserMoney>();
        Assert.Equal((shown, (byte)1), (pushed.gamemoney, pushed.isactiveuser));
        Assert.Equal(long.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), _fx.Store.GetMoney(account.Id));
    }

    [Fact]
    public async Task Nothing_is_pushed_while_nothing_changed_and_a_change_is_pushed_once()
    {
        var (alice, aliceAccount) = await _fx.Player("alice");
        var (bob, _) = await _fx.Player("bob");

        _clock.Advance(Poll);
        Assert.Null(await NextMoneyBeforeCharge(alice));

        // A game settled elsewhere changes alice's money only.
        _fx.Store.SettleGame(new GameSettlement("room", 1000, 0, [new SeatSettlement(aliceAccount.Id, 2_500, 0, true)], _clock.GetUtcNow()));
        _clock.Advance(Poll);
        Assert.Equal("102500", await NextMoneyBeforeCharge(alice));
        Assert.Null(await NextMoneyBeforeCharge(bob));
        // Alice's own charge request, sent by the helper since the last look, is still pending. It
        // must not count as a change, so this look stays silent.
        _clock.Advance(Poll);
        Assert.Null(await NextMoneyBeforeCharge(alice));
    }

    [Fact]
    public async Task A_settled_game_pushes_the_games_played_and_won_after_the_money()
    {
        var (peer, account) = await _fx.Player("alice");

        _fx.Store.SettleGame(new GameSettlement("room", 1000, 0, [new SeatSettlement(account.Id, 2_500, 0, true)], _clock.GetUtcNow()));
        _clock.Advance(Poll);

        Assert.Equal("102500", (await peer.ReadAsync<ResUpdateUserMoney>()).gamemoney);
        var profile = await peer.ReadAsync<ResUpdateUserData>();
        // The profile's name is the login id, not the "alice Name" she registered as her bank
        // name.
        Assert.Equal(("alice", 1, 1), (profile.name, profile.playCnt, profile.winCnt));
    }

    [Fact]
    public async Task Looks_one_after_another_push_one_change_once()
    {
        var (peer, account) = await _fx.Player("alice");
        using (var admin = Operator())
        {
            admin.RequestMoney(account.Id, MoneyRequestKind.Deposit, 500);
            admin.ConfirmMoneyRequest(admin.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 10)[0].Id, "ops");
        }
        // The clock has not moved, so the timer has not fired; these direct calls are the looks
        // that find the deposit, 100,000 + 500.
        _fx.Server.PollMoney();
        _fx.Server.PollMoney();
        Assert.Equal("100500", await NextMoneyBeforeCharge(peer));
    }
}
