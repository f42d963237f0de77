using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orvane.Net.Message.Poker13;
using Orvane.Server.Game;
using Orvane.ReconnectBench;
using Orvane.Server.Store;

// Drop-to-seated-again on loopback: four people play at the real game server over a SQLite store; one of
// them drops its connection during the game and logs in again at once with a new session id, as the gateway
// hands out. Measured from closing the old socket to receiving the turn, the last message of the state the
// server sends back. Usage: [drops] (default 20).
var drops = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var patience = TimeSpan.FromSeconds(15);
var folder = Directory.CreateTempSubdirectory("orvane-reconnect-").FullName;
try
{
    using var store = new SqliteAccountStore(new StoreOptions { DatabasePath = Path.Combine(folder, "store.db"), PasswordIterations = 1 });
    using var server = new GameServer(store, new GameServerOptions
    {
        Port = 0,
        BindAddress = IPAddress.Loopback,
        TurnTimeout = TimeSpan.FromSeconds(255),
        BotJoinDelay = Timeout.InfiniteTimeSpan,
        Log = _ => { },
    });
    server.Start();

    var accounts = Enumerable.Range(1, 4).Select(i =>
    {
        var name = "drop" + i.ToString(CultureInfo.InvariantCulture);
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name)));
        store.Register(new NewAccount(name, name, digest, name + "@bench", "1", "bank", "2"));
        return store.VerifyLogin(name, digest).Account!.Id;
    }).ToArray();
    var channel = ChannelCatalog.Default.Channels[0];

    RawPlayer LogIn(long account)
    {
        var player = new RawPlayer(server.Port);
        player.Send(new ReqClientLogin { sessionid = store.IssueSession(account) });
        if (player.WaitFor<ResClientLogin>(patience).result != 0)
            throw new InvalidOperationException("login refused");
        return player;
    }

    var players = accounts.Select(a =>
    {
        var p = LogIn(a);
        p.Send(new ReqRoomEnter { roomid = channel.RoomId, betting = channel.Stake });
        p.WaitFor<ResRoomEnter>(patience);
        p.Send(new ReqGameReady());
        return p;
    }).ToArray();
    // The first turn follows the deal's 5.2 s; nobody plays after it, so the game stays where it is.
    players[0].WaitFor<ResRegisterTurn>(patience);

    var times = new List<double>();
    var measured = players[0];
    for (var i = 0; i < drops + 2; i++)
    {
        var clock = Stopwatch.StartNew();
        measured.Dispose();
        measured = LogIn(accounts[0]);
        measured.WaitFor<ResRoomEnter>(patience);
        measured.WaitFor<ResRegisterTurn>(patience);
        clock.Stop();
        if (i >= 2)
            times.Add(clock.Elapsed.TotalMilliseconds);
    }
    foreach (var p in players.Skip(1).Append(measured))
        p.Dispose();

    times.Sort();
    double At(double q) => times[(int)Math.Round(q * (times.Count - 1))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"drops {times.Count}: min {times[0]:F2} ms, median {At(0.5):F2} ms, p90 {At(0.9):F2} ms, worst {times[^1]:F2} ms"));
    return 0;
}
finally
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
    }
}
