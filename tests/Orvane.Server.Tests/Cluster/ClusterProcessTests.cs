using Orvane.Net.Message.Gateway;
using Orvane.Server.Cluster;
using Orvane.Server.Gateway;
using Orvane.Server.Store;
using Orvane.Server.Tests.Game;
using Orvane.Server.Tests.Net;
using Orvane.Testing;
using Xunit;
using Play = Orvane.Net.Message.Poker13;

namespace Orvane.Server.Tests.Cluster;

/// <summary>
/// Real gateway and game server processes on one PostgreSQL database, as a cluster runs them: hand-out,
/// session ids and presence across processes, and a game server that dies during a game.
/// </summary>
public sealed class ClusterProcessTests : IDisposable
{
    // A short silence, so that a dead game server is given up on within seconds.
    // The tests ask for a game server again every tenth of a second, far above a player's rate.
    private static readonly string[] Timings = ["--bot-delay", "0", "--turn-timeout", "60", "--game-server-silence", "2", "--select-game-rate", "100000"];
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly PostgresRig _rig = new(realTime: true);
    private readonly IAccountStore _store;
    private readonly List<IDisposable> _owned = [];

    public ClusterProcessTests()
    {
        _store = _rig.Open();
    }

    public void Dispose()
    {
        foreach (IDisposable owned in Enumerable.Reverse(_owned))
            owned.Dispose();
        _rig.Dispose();
    }

    private ServerProcess Start(string role)
    {
        ServerProcess server = ServerProcess.Start(role, _rig.DbArgument, Timings);
        _owned.Add(server);
        return server;
    }

    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    [PostgresFact]
    public async Task A_player_whose_game_server_dies_during_a_game_plays_again_on_the_other_and_no_money_moves()
    {
        ServerProcess gateway = Start("gateway"), first = Start("game"), second = Start("game");
        Account alice = StoreRig.Register(_store, "alice");
        RawPeer lobby = Own(await LogIn(gateway, "alice"));

        ResSelectGame choice = await SelectGame(lobby);
        ServerProcess holder = choice.serverport == first.GamePort ? first : second, other = holder == first ? second : first;
        Assert.Equal(holder.GamePort, choice.serverport);
        RawGameClient table = Own(SitDown(choice));
        table.WaitFor<Play.ResGameStart>();

        // While its game runs, the player is handed back to the server that holds it.
        Assert.Equal(holder.GamePort, (await SelectGame(lobby)).serverport);

        holder.Kill();
        Assert.True(table.WaitClosed());
        ResSelectGame again = await WaitFor(() => SelectGame(lobby), c => c.serverport == other.GamePort);
        RawGameClient replay = Own(SitDown(again));
        replay.WaitFor<Play.ResGameStart>();

        // The game of the dead server is void: no money moved and no history was written.
        Assert.Equal(alice.Money, _store.GetMoney(alice.Id));
        Assert.Empty(_store.GetHistory(alice.Id, 10));
    }

    [PostgresFact]
    public async Task A_session_id_works_once_and_only_at_its_server_and_one_account_plays_on_one_server()
    {
        Start("gateway");
        ServerProcess first = Start("game"), second = Start("game");
        Account alice = StoreRig.Register(_store, "alice");

        string forFirst = _store.IssueSession(alice.Id, first.GameServerId);
        Assert.Equal(Orvane.Server.Game.PlayerSession.LoginWrongSession, GameLogin(second, forFirst).Result);
        (byte accepted, RawGameClient playing) = GameLogin(first, forFirst);
        Assert.Equal(0, accepted);
        Assert.Equal(Orvane.Server.Game.PlayerSession.LoginWrongSession, GameLogin(first, forFirst).Result);

        // Logged in on the first server, the account cannot play on the second.
        Assert.Equal(Orvane.Server.Game.PlayerSession.LoginAlreadyIn, GameLogin(second, _store.IssueSession(alice.Id, second.GameServerId)).Result);

        playing.Dispose();
        IClusterStore cluster = _rig.OpenCluster();
        await WaitFor(() => Task.FromResult(cluster.FindPresence(alice.Id)), holder => holder is null);
        Assert.Equal(0, GameLogin(second, _store.IssueSession(alice.Id, second.GameServerId)).Result);
    }

    private (byte Result, RawGameClient Client) GameLogin(ServerProcess server, string session)
    {
        RawGameClient client = Own(new RawGameClient(server.GamePort));
        client.Send(new Play.ReqClientLogin { sessionid = session });
        return (client.WaitFor<Play.ResClientLogin>().result, client);
    }

    private RawGameClient SitDown(ResSelectGame choice)
    {
        var client = new RawGameClient(choice.serverport);
        client.Send(new Play.ReqClientLogin { sessionid = choice.sessionid });
        Assert.Equal(0, client.WaitFor<Play.ResClientLogin>().result);
        GatewayChannel channel = GatewayChannel.Defaults[0];
        client.Send(new Play.ReqRoomEnter { roomid = channel.Uuid, betting = channel.Stake });
        Assert.Equal(0, client.WaitFor<Play.ResRoomEnter>().code);
        client.Send(new Play.ReqGameReady());
        return client;
    }

    private static async Task<RawPeer> LogIn(ServerProcess gateway, string loginId)
    {
        RawPeer peer = await RawPeer.ConnectAsync(gateway.GatewayPort);
        await peer.SendAsync(new ReqClientLogin { loginid = loginId, loginpwd = StoreRig.Digest("secret") });
        Assert.Equal(0, (await peer.ReadAsync<ResClientLogin>()).result);
        return peer;
    }

    private static async Task<ResSelectGame> SelectGame(RawPeer lobby)
    {
        await lobby.SendAsync(new ReqSelectGame { gameid = "hoola" });
        ResSelectGame choice = await ReadUntil<ResSelectGame>(lobby);
        // The channel list and the money follow; the money closes the answer.
        await ReadUntil<ResUpdateUserMoney>(lobby);
        return choice;
    }

    private static async Task<T> ReadUntil<T>(RawPeer peer) where T : Quillon.Net.Message.NetMessage, new()
    {
        short wanted = new T().MessageType;
        while (true)
        {
            (short number, byte[] frame) = await peer.ReadFrameAsync();
            if (number != wanted)
                continue;
            var message = new T();
            using var stream = new MemoryStream(frame, 4, frame.Length - 4);
            message.Deserialize(new Quillon.Model.IO.BufferReader(stream));
            return message;
        }
    }

    /// <summary>Asks again, a tenth of a second apart, until the answer satisfies the condition.</summary>
    private static async Task<T> WaitFor<T>(Func<Task<T>> ask, Func<T, bool> done)
    {
        T answer = default!;
        await Eventually.TrueAsync(async () => done(answer = await ask()), "the answer to change", Patience,
            seen: () => $"still {answer}", interval: TimeSpan.FromMilliseconds(100));
        return answer;
    }
}
