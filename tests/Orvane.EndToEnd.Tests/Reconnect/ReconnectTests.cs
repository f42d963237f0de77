/*
 * Runs the desktop program against a server hosted in the test and takes that server away in
 * mid-game. Each test builds a step script, starts the program through RunAsync, and lets a
 * callback watch the printed lines to decide when to stop the first server and start the second.
 * Whether the second starts before or after the client gives up decides between a new seat and the
 * login form. Both servers share the ports and the database file, so the client finds the address
 * and its account again. The checks then read the output, the screenshots and the second server's
 * store.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Orvane.EndToEnd.Tests.Window;
using Orvane.Server.Hosting;
using Orvane.Server.Store;

namespace Orvane.EndToEnd.Tests.Reconnect;

/// <summary>
/// The real program in its window, against a server in the test: the game connection cut under it mid-game (through
/// a relay of the test's own), and the whole server stopped under it and started again.
/// </summary>
public sealed partial class ReconnectTests : IDisposable
{
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(6);
    /// <summary>
    /// Longer than GameTime, which is meant for play-until alone: the run also registers, waits for
    /// the deal and reconnects.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(9);
    // Printed once the dealt hand is on screen (a game and its first turn are under way by then).
    private const string DealtShot = "01-dealt.png";
    private const string LostLine = "game connection lost at seat";
    private const string BackLine = "back at the table at seat";
    private const string GaveUpLine = "the table could not be rejoined";

    /// <summary>
    /// Holds the database and the script file and is the program's working directory; the restart
    /// tests need it to outlive the first server.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-reconnect-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public async Task A_stopped_server_leads_to_the_login_screen_with_the_message_and_after_its_restart_the_player_plays_again()
    {
        var first = new OrvaneServerHost(Settings(0, 0));
        // The real ports are known only after the start. They are kept because the second server
        // must listen on the same ones the client was given.
        await first.StartAsync();
        (int gatewayPort, int gamePort) = (first.GatewayPort, first.GamePort);
        string shots = Shots("server-stopped");
        var player = new ReconnectScript("gone01", "Gina", "secret34", shots);
        string script = ReconnectScript.Text([
            .. player.RegisterAndSit(),
            $"wait {ReconnectScript.Banner} 60",
            player.Shot("02-reconnecting.png"),
            $"wait {ReconnectScript.LoginButton} 60",
            player.Shot("03-login-after-loss.png"),
            "tree",
            .. player.LogInAgain(),
            .. player.Sit("04"),
            .. player.FinishAndQuit("05", GameTime),
        ]);

        // Stays at MaxValue unless the callback gets to the end of its wait, so a skipped
        // measurement fails the limit below.
        TimeSpan stopToLogin = TimeSpan.MaxValue;
        OrvaneServerHost? second = null;
        try
        {
            DesktopProcess.Result result = await RunAsync(first, script, shots, async running =>
            {
                await running.WaitForLineAsync(l => l.Contains(DealtShot, StringComparison.Ordinal), TimeSpan.FromMinutes(3));
                var sinceStop = Stopwatch.StartNew();
                await first.DisposeAsync();
                // Nothing listens until the client has given up; a server back earlier would lead
                // to a new seat, as in the other restart test.
                await running.WaitForLineAsync(l => l.Contains(GaveUpLine, StringComparison.Ordinal), TimeSpan.FromSeconds(40));
                stopToLogin = sinceStop.Elapsed;
                second = new OrvaneServerHost(Settings(gatewayPort, gamePort));
                await second.StartAsync();
            });

            string all = Describe(result);
            Assert.True(result.ExitCode == 0, all);
            Assert.True(stopToLogin < TimeSpan.FromSeconds(35), $"back on the login screen {stopToLogin.TotalSeconds:0.0} s after the stop\n{all}");
            // The script prints the tree twice after the loss, on the login form and in the lobby
            // at the end. Cutting at the last "Login [" drops the final tree, so the message box
            // is looked up in the first.
            string afterLoss = result.Output[result.Output.IndexOf(GaveUpLine, StringComparison.Ordinal)..result.Output.LastIndexOf("Login [", StringComparison.Ordinal)];
            var login = SceneDump.Parse(afterLoss);
            Assert.Contains("\"Disconnected from Server\"", login["Login/MessageBox/Text"].Widgets, StringComparison.Ordinal);
            Assert.Contains($"play-until: {ReconnectScript.ResultOk} shown", result.Output, StringComparison.Ordinal);
            // Two games were dealt, one of them broken off by the stop, so the number of settled
            // games is left open.
            AssertSettled(second!.Store, player.LoginId, games: null);
            AssertShots(shots, "01-dealt", "02-reconnecting", "03-login-after-loss", "04-dealt", "05-result", "05-lobby");
        }
        finally
        {
            // The callback has normally disposed this host already, so DisposeAsync must bear a
            // second call. This one matters when the run failed before the stop.
            await first.DisposeAsync();
            if (second is not null)
                await second.DisposeAsync();
        }
    }

    [XvfbFact]
    public async Task A_server_started_again_while_the_client_reconnects_seats_the_player_afresh_and_deals_a_new_game()
    {
        var first = new OrvaneServerHost(Settings(0, 0));
        await first.StartAsync();
        (int gatewayPort, int gamePort) = (first.GatewayPort, first.GamePort);
        string shots = Shots("server-restarted");
        var player = new ReconnectScript("again01", "Ada", "secret56", shots);
        string script = ReconnectScript.Text([
            .. player.RegisterAndSit(),
            $"wait {ReconnectScript.Banner} 60",
            player.Shot("02-reconnecting.png"),
            // The old game leaves the table and the waiting room shows the new room until its game is dealt.
            "wait Game/WaitRoom 60",
            player.Shot("03-waiting-room.png"),
            "tree",
            "wait Game/Table/Seat0/Hand/Slot12/Card 120",
            player.Shot("04-dealt.png"),
            .. player.FinishAndQuit("05", GameTime),
        ]);

        OrvaneServerHost? second = null;
        try
        {
            DesktopProcess.Result result = await RunAsync(first, script, shots, async running =>
            {
                await running.WaitForLineAsync(l => l.Contains(DealtShot, StringComparison.Ordinal), TimeSpan.FromMinutes(3));
                await first.DisposeAsync();
                // Restarting as soon as the loss is reported catches the client while it still
                // retries; waiting for GaveUpLine would be the login case.
                await running.WaitForLineAsync(l => l.Contains(LostLine, StringComparison.Ordinal), TimeSpan.FromSeconds(20));
                second = new OrvaneServerHost(Settings(gatewayPort, gamePort));
                await second.StartAsync();
            });

            string all = Describe(result);
            Assert.True(result.ExitCode == 0, all);
            Assert.Contains("seated afresh", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(GaveUpLine, result.Output, StringComparison.Ordinal);
            // The tree step lies between these two screenshots, whose file names appear in the
            // output, so the slice holds the waiting-room scene and not the lobby's.
            string afresh = result.Output[result.Output.IndexOf("03-waiting-room.png", StringComparison.Ordinal)..];
            var waiting = SceneDump.Parse(afresh[..afresh.IndexOf("04-dealt.png", StringComparison.Ordinal)]);
            Assert.Contains("\"The game ended while you were away\"", waiting["Game/MessageBox/Text"].Widgets, StringComparison.Ordinal);
            Assert.Contains($"play-until: {ReconnectScript.ResultOk} shown", result.Output, StringComparison.Ordinal);
            AssertSettled(second!.Store, player.LoginId, games: null);
            AssertShots(shots, "01-dealt", "02-reconnecting", "03-waiting-room", "04-dealt", "05-result", "05-lobby");
        }
        finally
        {
            await first.DisposeAsync();
            if (second is not null)
                await second.DisposeAsync();
        }
    }

    /// <summary>
    /// Port 0 lets the system choose; the second server passes the first one's numbers. The
    /// database path is the same for every call in a test, which keeps the account across a
    /// restart.
    /// </summary>
    private OrvaneServerSettings Settings(int gatewayPort, int gamePort) => new()
    {
        BindAddress = IPAddress.Loopback,
        GatewayPort = gatewayPort,
        GamePort = gamePort,
        DatabasePath = Path.Combine(_dir, "server.db"),
        BotDelay = TimeSpan.FromSeconds(1),
    };

    private string Shots(string name)
    {
        string shots = Path.Combine(AppContext.BaseDirectory, "TestResults", "e2e", name);
        // A picture left by an earlier run would satisfy AssertShots, so the directory is emptied
        // first.
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        return shots;
    }

    private async Task<DesktopProcess.Result> RunAsync(OrvaneServerHost server, string script, string shots, Func<DesktopProcess.Running, Task> drive)
    {
        string file = Path.Combine(_dir, "steps.txt");
        await File.WriteAllTextAsync(file, script, Encoding.UTF8);
        DesktopProcess.Result result = await DesktopProcess.RunAsync(
            ["--no-server", "--gateway", $"127.0.0.1:{server.GatewayPort}", "--mute", "--script", file], RunTimeout, _dir, drive);
        // Saved before the caller asserts, so the log survives a failed check; a timeout throws
        // above and leaves no log.
        await File.WriteAllTextAsync(Path.Combine(shots, "output.txt"), result.Output + "\n--- errors ---\n" + result.Errors, Encoding.UTF8);
        return result;
    }

    // The money the store holds is the starting money plus what the settled games brought, one game played each.
    private static void AssertSettled(IAccountStore store, string loginId, int? games)
    {
        Account account = store.FindAccount(loginId) ?? throw new InvalidOperationException($"no account {loginId}");
        // At most ten entries are asked for, so the comparison with PlayedCount holds for accounts
        // with up to ten games.
        IReadOnlyList<GameHistoryEntry> history = store.GetHistory(account.Id, 10);
        if (games is { } count)
            Assert.Equal(count, history.Count);
        Assert.NotEmpty(history);
        Assert.Equal(history.Count, account.PlayedCount);
        // Starting from 100000, deltas of 3000 and -1200 must leave 101800.
        Assert.Equal(100_000 + history.Sum(h => h.MoneyDelta), account.Money);
    }

    private static void AssertShots(string shots, params string[] names)
    {
        foreach (string name in names)
            Assert.True(File.Exists(Path.Combine(shots, name + ".png")), $"no screenshot {name}.png in {shots}");
    }

    private static (int Seat, int[] Hand) SeatAndHand(string output, string line)
    {
        // Searches from the first occurrence of the line onwards: "back at the table at seat 2
        // holding [5,17]" gives seat 2 and the hand 5, 17.
        Match m = SeatAndHandPattern().Match(output[output.IndexOf(line, StringComparison.Ordinal)..]);
        Assert.True(m.Success, $"no \"{line}\" line with a seat and a hand");
        // An empty hand is legal; splitting "" would give one empty entry and int.Parse would
        // throw.
        int[] hand = m.Groups["hand"].Value.Length == 0 ? [] :
            [.. m.Groups["hand"].Value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture))];
        return (int.Parse(m.Groups["seat"].Value, CultureInfo.InvariantCulture), hand);
    }

    private static string Describe(DesktopProcess.Result result) =>
        $"exit {result.ExitCode}\nstdout:\n{result.Output}\nstderr:\n{result.Errors}";

    [GeneratedRegex(@"seat (?<seat>\d+) holding \[(?<hand>[\d,]*)\]")]
    private static partial Regex SeatAndHandPattern();
}
