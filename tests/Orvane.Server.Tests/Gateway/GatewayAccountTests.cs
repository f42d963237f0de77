/*
 * Tests registration and login at the gateway over real message exchanges. Members are registered
 * through the fixture, then a RawPeer connects, logs in and reads the replies: a result code
 * first, then the profile and money if the login succeeded. Some tests also go to the fixture's
 * store directly, to change an account or to compare what a peer was told with what is stored.
 */
using Orvane.Net.Message.Gateway;
using Orvane.Server.Store;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

public sealed class GatewayAccountTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with its own server
    /// and no accounts.
    /// </summary>
    private readonly GatewayFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public async Task A_new_member_logs_in_and_gets_profile_then_money()
    {
        Assert.Equal(0, await m_fx.Register(GatewayFixture.Registration("alice", "Alice Kim", "alice@example.org", "pw")));
        RawPeer peer = await m_fx.Connect();

        (byte result, ResUpdateUserData? profile, ResUpdateUserMoney? money) = await GatewayFixture.Login(peer, "alice", "pw");

        Assert.Equal(0, result);
        // The public name is the login id; the bank-account holder's name stays in the bank fields.
        Assert.Equal(("alice", "alice@example.org", "010-555-0101", "Alice Kim", "110-222-333", 0, 0),
            (profile!.name, profile.email, profile.phone, profile.bankname, profile.banknum, profile.playCnt, profile.winCnt));
        Assert.Equal("2026-03-05 09:07", profile.joindate);
        // There was no earlier login, so the last date is empty rather than the present one.
        Assert.Equal(string.Empty, profile.lastdate);
        Assert.InRange(profile.avatar, 1, 8);
        // Money travels as text, the active mark as a byte.
        Assert.Equal(("100000", (byte)1), (money!.gamemoney, money.isactiveuser));
    }

    [Theory]
    [InlineData("alice", "Other Name", "other@example.org", 1)]
    [InlineData("Alice", "Other Name", "other@example.org", 1)]
    [InlineData("bob", "Other Name", "ALICE@example.org", 1)]
    [InlineData("bob", "Alice Kim", "bob@example.org", 0)]
    [InlineData("bob", "", "bob@example.org", 3)]
    [InlineData("bob", "Bob", "", 3)]
    [InlineData("bob", "Bob", "bob@example.org", 0)]
    public async Task Registration_answers_with_the_clients_result_codes(string username, string name, string email, byte expected)
    {
        Assert.Equal(0, await m_fx.Register(GatewayFixture.Registration("alice", "Alice Kim", "alice@example.org")));
        // Code 1 means the login id or the email is taken, both compared without regard to case; 3
        // means a required field is empty. A holder's name may be shared by several members, so a
        // second Alice Kim is accepted.
        Assert.Equal(expected, await m_fx.Register(GatewayFixture.Registration(username, name, email)));
    }

    [Fact]
    public async Task A_password_that_is_not_a_digest_is_refused_at_registration()
    {
        ReqMemberRegister request = GatewayFixture.Registration("carol", "Carol", "carol@example.org");
        request.password = "plain text";
        // The server expects the password already digested and answers anything else like a
        // missing field.
        Assert.Equal(3, await m_fx.Register(request));
    }

    [Theory]
    [InlineData("alice", "wrong")]
    [InlineData("nobody", "secret")]
    [InlineData("", "")]
    public async Task A_wrong_id_or_password_is_answered_1_and_the_connection_may_try_again(string loginId, string password)
    {
        await m_fx.Register("alice");
        RawPeer peer = await m_fx.Connect();

        // An unknown id and a wrong password get the same code, so the answer does not tell which
        // ids exist.
        Assert.Equal(1, (await GatewayFixture.Login(peer, loginId, password)).Result);
        // The same peer is used again: a failed login must leave the connection open.
        Assert.Equal(0, (await GatewayFixture.Login(peer, "alice")).Result);
    }

    [Fact]
    public async Task An_account_logged_in_elsewhere_is_answered_2_until_that_connection_closes()
    {
        (RawPeer first, _) = await m_fx.Player("alice");
        RawPeer second = await m_fx.Connect();

        Assert.Equal(2, (await GatewayFixture.Login(second, "alice")).Result);
        // The connection that holds the login is refused too when it asks again, and its first
        // login stays valid.
        Assert.Equal(2, (await GatewayFixture.Login(first, "alice")).Result);

        first.Dispose();
        // The server notices the closed connection in its own time, so the test waits for the
        // count to drop before trying again.
        m_fx.WaitLoggedIn(0);
        Assert.Equal(0, (await GatewayFixture.Login(second, "alice")).Result);
    }

    [Fact]
    public async Task An_inactive_account_is_refused_with_an_inactive_money_message_and_no_money()
    {
        await m_fx.Register("alice");
        // The login check serves here only to find the account's id.
        m_fx.Store.SetActive(m_fx.Store.VerifyLogin("alice", StoreFixture.Digest("secret")).Account!.Id, false);
        RawPeer peer = await m_fx.Connect();

        await peer.SendAsync(new ReqClientLogin { loginid = "alice", loginpwd = StoreFixture.Digest("secret") });

        Assert.Equal(3, (await peer.ReadAsync<ResClientLogin>()).result);
        // A refused login is normally just a code; here a money message follows, with the amount
        // given as 0 instead of the real balance.
        ResUpdateUserMoney money = await peer.ReadAsync<ResUpdateUserMoney>();
        Assert.Equal(("0", (byte)0), (money.gamemoney, money.isactiveuser));
        // The refused login must not be counted, or the account would later appear to be logged in
        // elsewhere.
        Assert.Equal(0, m_fx.Server.LoggedInCount);
    }

    [Fact]
    public async Task Names_full_of_quotes_and_sql_register_as_typed_and_change_nothing_else()
    {
        (RawPeer alice, Account aliceAccount) = await m_fx.Player("alice");
        // The id, name and email hold quotes and SQL text that would alter a statement if they
        // were pasted into it instead of passed as values.
        ReqMemberRegister evil = GatewayFixture.Registration("o'brien\";--", "'); DROP TABLE accounts; --", "x' OR '1'='1@example.org");

        Assert.Equal(0, await m_fx.Register(evil));

        RawPeer peer = await m_fx.Connect();
        (byte result, ResUpdateUserData? profile, _) = await GatewayFixture.Login(peer, "o'brien\";--");
        Assert.Equal(0, result);
        Assert.Equal("o'brien\";--", profile!.name);
        Assert.Equal("'); DROP TABLE accounts; --", profile.bankname);
        // Alice's balance is read from the store to show that the other account and its table are
        // still intact.
        Assert.Equal(aliceAccount.Money, m_fx.Store.GetMoney(aliceAccount.Id));
        // A condition that is true for every row must be taken as a plain login id, which matches
        // nobody.
        Assert.Equal(1, (await GatewayFixture.Login(await m_fx.Connect(), "' OR '1'='1", "x")).Result);
        // Alice's connection, open since before the odd registration, must still be served with
        // her money.
        await alice.SendAsync(new ReqHistoryData());
        Assert.Equal("100000", (await alice.ReadAsync<ResUpdateUserMoney>()).gamemoney);
    }
}
