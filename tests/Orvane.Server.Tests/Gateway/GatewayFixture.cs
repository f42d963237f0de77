using System.Collections.Concurrent;
using System.Net;
using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>A gateway on 127.0.0.1 and a system-chosen port over a fresh store, and raw protocol peers.</summary>
public sealed class GatewayFixture : IDisposable
{
    public const int GamePort = 19391;

    private readonly LogCapture m_log = new();
    private readonly List<RawPeer> m_peers = [];

    /// <summary>The money poll is off unless <paramref name="limits"/> turns it on, so that no pushed money
    /// message comes between a request and its answer; <paramref name="clock"/> drives the gateway's own
    /// timers and hold-backs (the store's clock by default).</summary>
    public GatewayFixture(GatewayLimits? limits = null, TimeProvider? clock = null, Func<StoreOptions, StoreOptions>? store = null)
    {
        Data = new StoreFixture(startingMoney: 100_000, configure: store);
        Server = new GatewayServer(Data.Store, new GatewayOptions
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            GameServerPort = GamePort,
            Clock = clock ?? Data.Clock,
            GatewayLimits = limits ?? GatewayLimits.Default with { MoneyPollInterval = Timeout.InfiniteTimeSpan },
        });
        Server.ConnectionClosed += c => Closed.Add(c);
        Server.Start();
        Assert.True(Server.IsOpen);
    }

    public StoreFixture Data { get; }

    public IAccountStore Store => Data.Store;

    public GatewayServer Server { get; }

    /// <summary>Fails the test on a warning or error the server only logged; a test that provokes one says so with
    /// <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; } = new LogFaultWatch().AllowPeerDrops();

    public LogCapture Log => m_log;

    public BlockingCollection<GatewayConnection> Closed { get; } = new();

    /// <summary>Waits until as many accounts are logged in as given (a closed connection's logout runs on
    /// a server thread after the peer sees the close; other connections, such as registrations, close too).</summary>
    public void WaitLoggedIn(int count) =>
        Eventually.True(() => Server.LoggedInCount == count, $"{count} accounts logged in", RawPeer.Timeout, seen: () => $"{Server.LoggedInCount} logged in");

    public async Task<RawPeer> Connect()
    {
        RawPeer peer = await RawPeer.ConnectAsync(Server.ListenPort);
        m_peers.Add(peer);
        return peer;
    }

    public static ReqMemberRegister Registration(string username, string name, string email, string password = "secret") => new()
    {
        username = username,
        bankname = name,
        password = StoreFixture.Digest(password),
        phone = "010-555-0101",
        email = email,
        banknumber = "110-222-333",
    };

    public async Task<byte> Register(ReqMemberRegister request)
    {
        using RawPeer peer = await RawPeer.ConnectAsync(Server.ListenPort);
        await peer.SendAsync(request);
        return (await peer.ReadAsync<ResMemberRegister>()).result;
    }

    public Task<byte> Register(string username, string password = "secret") =>
        Register(Registration(username, username + " Name", username + "@example.org", password));

    /// <summary>Sends a login on the peer and returns the result; on success the profile and money that
    /// follow are read too.</summary>
    public static async Task<(byte Result, ResUpdateUserData? Profile, ResUpdateUserMoney? Money)> Login(RawPeer peer, string loginId, string password = "secret")
    {
        await peer.SendAsync(new ReqClientLogin { loginid = loginId, loginpwd = StoreFixture.Digest(password) });
        byte result = (await peer.ReadAsync<ResClientLogin>()).result;
        if (result != 0)
            return (result, null, null);
        return (result, await peer.ReadAsync<ResUpdateUserData>(), await peer.ReadAsync<ResUpdateUserMoney>());
    }

    /// <summary>A registered player logged in on a new peer.</summary>
    public async Task<(RawPeer Peer, Account Account)> Player(string loginId)
    {
        Assert.Equal(0, await Register(loginId));
        RawPeer peer = await Connect();
        Assert.Equal(0, (await Login(peer, loginId)).Result);
        Account account = Store.VerifyLogin(loginId, StoreFixture.Digest("secret")).Account!;
        return (peer, account);
    }

    public void Dispose()
    {
        m_peers.ForEach(p => p.Dispose());
        Server.Stop();
        Data.Dispose();
        m_log.Dispose();
        Faults.Dispose();
    }
}
