using System.Net;
using Orvane.EndToEnd.Tests.Window;
using Orvane.Server.Hosting;
using Orvane.Server.Store;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>Two copies of the program, each in its own window, against one server that runs elsewhere (here:
/// in the test, on a free port): they find each other at one table and play the same game.</summary>
public sealed class TwoPlayersTests : IDisposable
{
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(6);
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(9);

    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-two-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public async Task Two_desktop_clients_on_one_server_sit_at_the_same_table_and_play_one_game()
    {
        await using var server = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = Path.Combine(_dir, "server.db"),
            // Long enough for the second player to arrive before computer players take the empty seats.
            BotDelay = TimeSpan.FromSeconds(15),
        });
        await server.StartAsync();
        string[] flags = ["--no-server", "--gateway", $"127.0.0.1:{server.GatewayPort}", "--mute"];

        using var runA = GameRun.Create("two-players-a");
        using var runB = GameRun.Create("two-players-b");
        var alice = new PlayerScript("alice01", "Alice", "secret12", runA.Shots);
        var bruno = new PlayerScript("bruno02", "Bruno", "secret34", runB.Shots);
        GameRun.Outcome[] outcomes = await Task.WhenAll(
            runA.RunAsync(alice, GameTime, RunTimeout, flags),
            runB.RunAsync(bruno, GameTime, RunTimeout, flags));

        foreach (GameRun.Outcome o in outcomes)
        {
            Assert.True(o.Result.ExitCode == 0, $"exit {o.Result.ExitCode}\nstdout:\n{o.Result.Output}\nstderr:\n{o.Result.Errors}");
            Assert.Contains("embedded server: off", o.Result.Output, StringComparison.Ordinal);
        }

        // One game, settled for both, in the same room at the same moment.
        IAccountStore store = server.Store;
        GameHistoryEntry a = Assert.Single(store.GetHistory(store.FindAccount(alice.LoginId)!.Id, 10));
        GameHistoryEntry b = Assert.Single(store.GetHistory(store.FindAccount(bruno.LoginId)!.Id, 10));
        Assert.Equal((a.RoomId, a.EndedAt), (b.RoomId, b.EndedAt));

        // Each saw the other at the table when the result came.
        // The table shows the public nickname (the login id), never the bank-account holder's name.
        Assert.True(SeatsShow(outcomes[0].Result.Output, bruno.LoginId), $"Alice's table shows no Bruno:\n{outcomes[0].Result.Output}");
        Assert.True(SeatsShow(outcomes[1].Result.Output, alice.LoginId), $"Bruno's table shows no Alice:\n{outcomes[1].Result.Output}");
        Assert.False(SeatsShow(outcomes[0].Result.Output, bruno.Nickname), $"Alice's table shows Bruno's bank name:\n{outcomes[0].Result.Output}");
    }

    private static bool SeatsShow(string output, string nickname)
    {
        var table = SceneDump.Parse(output[..output.LastIndexOf("Login [", StringComparison.Ordinal)]);
        return Enumerable.Range(1, 3).Any(v => table[$"Game/Table/Seat{v}/Panel/Name"].Widgets.Contains($"\"{nickname}\"", StringComparison.Ordinal));
    }
}
