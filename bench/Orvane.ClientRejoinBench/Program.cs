using System.Diagnostics;
using System.Globalization;
using System.Net;
using Orvane;
using Orvane.Engine.Automation;
using Orvane.Engine.Headless;
using Orvane.Engine.Input;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Server.Hosting;
using Orvane.Testing;
using Quillon.Log;

// Drop-to-seated-again: the client (the real screens in a headless host on the wall clock) plays at a table of
// the reference server reached through a relay on loopback; the relay cuts the game connection N times and each
// time the client's way back is timed, from the cut to the re-sent hands on the table.
int drops = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
DebugLog.ConsoleEnabled = false;
string folder = Directory.CreateTempSubdirectory("orvane-rejoin-").FullName;
await using var relay = new TcpRelay();
await using var server = new OrvaneServerHost(new OrvaneServerSettings
{
    BindAddress = IPAddress.Loopback,
    GatewayPort = 0,
    GamePort = 0,
    AdvertisedGameAddress = "127.0.0.1",
    AdvertisedGamePort = relay.Port,
    DatabasePath = Path.Combine(folder, "server.db"),
    BotDelay = TimeSpan.FromSeconds(0.5),
    LogDirectory = Path.Combine(folder, "log"),
});
await server.StartAsync();
relay.TargetPort = server.GamePort;

var host = HeadlessHost.RealTime(120);
host.Faults.FailOnFault = false;
Global.Instance.GatewayIPAddress = "127.0.0.1";
Global.Instance.GatewayPort = server.GatewayPort;
ClientScreens.Register(host.Engine);
host.Engine.Screens.Load("Login");
Driver d = host.Driver;
TimeSpan wait = TimeSpan.FromSeconds(60);

Shown("Login/LoginPanel/Body/btnRegister", wait);
d.Click("Login/LoginPanel/Body/btnRegister");
Shown("RegisterPanel/Body/btnRegister", wait);
foreach ((string field, string text) in new[] { ("txtUserName", "bench01"), ("txtName", "Bench"), ("txtEmail", "bench@example.com"),
    ("txtPhone", "01012345678"), ("txtBank", "1234567890"), ("txtPassword", "secret12"), ("txtPasswordRepeat", "secret12") })
    d.Type("RegisterPanel/Body/" + field, text);
d.Click("RegisterPanel/Body/btnRegister");
Shown("Login/LoginPanel/Body/btnLogin", wait);
d.Type("Login/LoginPanel/Body/txtPassword", "secret12");
d.PressKey(Key.Enter);
Shown("Login/Lobby/Body/Home/Body/Games/Game1", wait);
d.Click("Login/Lobby/Body/Home/Body/Games/Game1");
Shown("Rooms/Body/Channels/Content/Channel", wait);
d.Click("Rooms/Body/Channels/Content/Channel");
Shown("Game/Table/Seat0/Hand/Slot12/Card", wait);

var times = new List<double>();
// A panel takes clicks once its opening animation has run.
void Shown(string path, TimeSpan timeout)
{
    d.WaitForNode(path, timeout);
    d.RunFrames(40);
}

for (int i = 0; i < drops; i++)
{
    PokerController table = PokerController.Instance ?? throw new InvalidOperationException("the table is gone");
    TableConnection connection = table.GetComponent<TableConnection>()!;
    // A running game with a turn under way; a result panel left open is closed.
    d.WaitUntil(() =>
    {
        if (d.Find("Game/Result/Back/Ok") is not null)
            d.PressKey(Key.Space);
        return !connection.IsReconnecting && table.register_turn >= 0 && table.playerSeats[0].HandCards().Count > 0;
    }, TimeSpan.FromSeconds(120), "a turn in a running game");
    double? before = connection.LastRejoinSeconds;
    var sinceCut = Stopwatch.StartNew();
    if (relay.CutAll() == 0)
        throw new InvalidOperationException("no game connection went through the relay");
    d.WaitUntil(() => connection.LastRejoinSeconds != before && !connection.IsReconnecting, TimeSpan.FromSeconds(40), "the table again");
    times.Add(sinceCut.Elapsed.TotalMilliseconds);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drop {i + 1,2}: seated again after {sinceCut.Elapsed.TotalMilliseconds:0} ms"));
    d.RunFrames(60);
}

times.Sort();
double median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{times.Count} drops: median {median:0} ms, best {times[0]:0} ms, worst {times[^1]:0} ms"));
return 0;
