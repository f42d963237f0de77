/*
 * Runs the client's gateway connection against a server in the same process and checks the answers
 * as they land in the static event queue. No test steps the event pump; Next polls the queue and
 * moves the m_seen cursor, so waits must be written in the order the events arrive. Account state
 * is changed or inspected directly through the server's store where the client has no request for
 * it.
 */
using System.Net;
using Orvane.Event;
using Orvane.Net;
using Orvane.Server.Hosting;
using Orvane.Server.Store;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Xunit;

namespace Orvane.Integration.Tests.Gateway;

/// <summary>The client's own gateway connection against the reference server, watching the events it
/// queues for the screens.</summary>
public sealed class RealGatewayClientTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly LogCapture m_log = new();
    private readonly TempDirectory m_dir = new();
    private OrvaneServerHost m_host = null!;
    /// <summary>
    /// Queue position just after the last event taken. It stays valid only while nothing removes
    /// events from the queue.
    /// </summary>
    private int m_seen;

    public async Task InitializeAsync()
    {
        // The queue is static and may hold events of an earlier test, which a cursor starting at 0
        // would match.
        GatewayEventManager.ResetForTests();
        m_host = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = m_dir.File("orvane.db"),
            BotDelay = System.Threading.Timeout.InfiniteTimeSpan,
        });
        await m_host.StartAsync();
        GatewayClient.ServerIP = "127.0.0.1";
        GatewayClient.ServerPort = (ushort)m_host.GatewayPort;
    }

    public async Task DisposeAsync()
    {
        GatewayClient.Instance.Close();
        // The host goes before the temporary directory, since its database file lives there.
        await m_host.DisposeAsync();
        GatewayEventManager.ResetForTests();
        m_dir.Dispose();
        m_log.Dispose();
    }

    /// <summary>Waits for the next queued event with this id after the ones already taken.</summary>
    private Task<ServerEvent> Next(string id) =>
        Eventually.GetAsync(() =>
        {
            IReadOnlyList<ServerEvent> queued = GatewayEventManager.QueuedEvents();
            for (int i = m_seen; i < queued.Count; i++)
            {
                if (queued[i].EVENT == id)
                {
                    // Events before the match are skipped for good. With LOGINID, USERDATA and
                    // USERMONEY queued, taking USERMONEY first moves the cursor to 3, and a later
                    // wait for USERDATA misses the one at 1. When nothing matches, the cursor
                    // stays and the next poll looks again from the same place.
                    m_seen = i + 1;
                    return Task.FromResult<ServerEvent?>(queued[i]);
                }
            }
            return Task.FromResult<ServerEvent?>(null);
        }, $"\"{id}\"", Timeout, seen: () => "queued " + string.Join(", ", GatewayEventManager.QueuedEvents().Select(e => e.EVENT)));

    private async Task ConnectAsync()
    {
        GatewayClient.Instance.Connect();
        await Next(ServerEvent.ON_GATEWAYSERVER_CONNECT);
    }

    [Fact]
    public async Task Register_log_in_select_the_game_file_requests_and_read_them_back()
    {
        GatewayClient client = GatewayClient.Instance;
        Global global = Global.Instance;

        await ConnectAsync();
        client.DoReqMemberRegister("alice", "Alice Kim", "alice@example.org", "010-1", "110-2", Global.MD5Encrypt("pw"));
        Assert.Equal(0, (await Next(ServerEvent.ON_GATEWAYSERVER_REGISTER)).DataArr["ret"].AsByte());
        // Registration and login use separate connections here, so the login also proves that the
        // account outlives the first one.
        client.Close();
        await Next(ServerEvent.ON_GATEWAYSERVER_DISCONNECT);

        await ConnectAsync();
        global.szLoginId = "alice";
        global.szLoginPwd = Global.MD5Encrypt("pw");
        client.DoReqClientlogin();
        Assert.Equal(0, (await Next(ServerEvent.ON_GATEWAYSERVER_LOGINID)).DataArr["ret"].AsByte());
        await Next(ServerEvent.ON_GATEWAYSERVER_USERDATA);
        await Next(ServerEvent.ON_GATEWAYSERVER_USERMONEY);
        Assert.True(global.isLogin);
        Assert.Equal(("alice", 100_000L), (global.Nickname, global.GameMoney));

        client.DoReqSelectGame(Global.POKER13_GAME);
        await Next(ServerEvent.ON_GATEWAYSERVER_SELECTGAME);
        Assert.Equal(("127.0.0.1", (ushort)m_host.GamePort), (PokerClient.ServerIP, PokerClient.ServerPort));
        // The session id the client received must be one the server's store recognises.
        Assert.NotNull(m_host.Store.RedeemSession(PokerClient.currentGameSessionId!));
        int[] stakes = new int[4];
        for (int i = 0; i < 4; i++)
            stakes[i] = (await Next(ServerEvent.ON_GATEWAYSERVER_CHANNELDATA)).DataArr["ChannelData"].AsChannel().bid;
        Assert.Equal([100, 1000, 5000, 20000], stakes);

        client.DoReqChargeMoney(5_000);
        // For a charge 1 means accepted and 0 refused, the reverse of registration and login,
        // where 0 is success.
        Assert.Equal(1, (await Next(ServerEvent.ON_GATEWAYSERVER_CHARGE)).DataArr["ret"].AsByte());
        client.DoReqChargeMoney(0);
        Assert.Equal(0, (await Next(ServerEvent.ON_GATEWAYSERVER_CHARGE)).DataArr["ret"].AsByte());
        // Ten times the balance of 100,000, so the request is refused with 2.
        client.DoReqDischargeMoney(1_000_000);
        Assert.Equal(2, (await Next(ServerEvent.ON_GATEWAYSERVER_DISCHARGE)).DataArr["ret"].AsInt32());

        // Exactly one pending request shows that the zero charge and the oversized discharge left
        // none behind.
        MoneyRequest deposit = Assert.Single(m_host.Store.ListMoneyRequests(MoneyRequestStatus.Pending, 0, 100));
        // Filing a deposit does not pay it out; once confirmed it is listed with status 2, and the
        // balance becomes 100,000 + 5,000 = 105,000.
        m_host.Store.ConfirmMoneyRequest(deposit.Id, "tester");
        client.DoReqTransactionData();
        ServerEvent row = await Next(ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA);
        Assert.Equal((0, 2, 5_000), (row.DataArr["type"].AsInt32(), row.DataArr["status"].AsInt32(), row.DataArr["amount"].AsInt32()));
        await Next(ServerEvent.ON_GATEWAYSERVER_USERMONEY);
        Assert.Equal(105_000, global.GameMoney);
    }

    [Fact]
    public async Task An_inactive_account_is_refused_and_the_client_closes_the_connection()
    {
        await ConnectAsync();
        GatewayClient.Instance.DoReqMemberRegister("bob", "Bob", "bob@example.org", "1", "2", Global.MD5Encrypt("pw"));
        await Next(ServerEvent.ON_GATEWAYSERVER_REGISTER);
        // Deactivated only after registering, through the store; VerifyLogin serves to look up the
        // account id.
        m_host.Store.SetActive(m_host.Store.VerifyLogin("bob", Global.MD5Encrypt("pw")).Account!.Id, false);

        Global.Instance.szLoginId = "bob";
        Global.Instance.szLoginPwd = Global.MD5Encrypt("pw");
        GatewayClient.Instance.DoReqClientlogin();

        Assert.Equal(3, (await Next(ServerEvent.ON_GATEWAYSERVER_LOGINID)).DataArr["ret"].AsByte());
        // A money event is queued even for a refused login, ahead of the disconnect, so it is no
        // sign of success.
        await Next(ServerEvent.ON_GATEWAYSERVER_USERMONEY);
        await Next(ServerEvent.ON_GATEWAYSERVER_DISCONNECT);
        Assert.False(Global.Instance.isLogin);
        Assert.False(Global.Instance.isConnected);
    }
}
