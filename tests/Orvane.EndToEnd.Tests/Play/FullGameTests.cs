using Orvane.EndToEnd.Tests.Window;
using Orvane.Server.Store;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>
/// The program a player runs, as a player runs it: the real window under Xvfb with the embedded server
/// (started from Setting.json on a free port, its database in the user's data folder), driven through the
/// automation driver from registration to the result of a whole game and back to the lobby.
/// </summary>
public sealed class FullGameTests
{
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(6);
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(9);

    [XvfbFact]
    public async Task A_new_player_registers_plays_a_whole_game_with_computer_players_and_sees_the_new_money()
    {
        using var run = GameRun.Create("full-game");
        // Port 0: the embedded server takes any free port and the client is pointed at it.
        await File.WriteAllTextAsync(Path.Combine(run.Directory, "Setting.json"), """
            { "gateway": "127.0.0.1:0", "embeddedServer": true, "sound": false }
            """);
        var player = new PlayerScript("e2eplayer", "Tester", "secret12", run.Shots);

        GameRun.Outcome outcome = await run.RunAsync(player, GameTime, RunTimeout);

        DesktopProcess.Result result = outcome.Result;
        string all = $"exit {result.ExitCode}\nstdout:\n{result.Output}\nstderr:\n{result.Errors}";
        Assert.True(result.ExitCode == 0, all);
        Assert.Contains($"play-until: {PlayerScript.ResultOk} shown", result.Output, StringComparison.Ordinal);
        Assert.True(outcome.QuitToExit < TimeSpan.FromSeconds(10), $"the program took {outcome.QuitToExit.TotalSeconds:0.0} s to end after quit\n{all}");
        Assert.Contains("embedded server: stopped", result.Output, StringComparison.Ordinal);

        // The game was settled in the store under the user's data folder, and the lobby shows the new money.
        Assert.True(File.Exists(run.DatabasePath), $"no database at {run.DatabasePath}\n{all}");
        using var store = new SqliteAccountStore(new StoreOptions { DatabasePath = run.DatabasePath });
        Account account = store.FindAccount(player.LoginId) ?? throw new InvalidOperationException("the account was not registered");
        GameHistoryEntry game = Assert.Single(store.GetHistory(account.Id, 10));
        Assert.Equal(100_000 + game.MoneyDelta, account.Money);
        Assert.Equal(1, account.PlayedCount);

        // The last tree is the lobby after the game; the one before it the result panel.
        string lobbyTree = result.Output[result.Output.LastIndexOf("Login [", StringComparison.Ordinal)..];
        Assert.Equal(account.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), Digits(SceneDump.Parse(lobbyTree)[PlayerScript.LobbyMoney].Widgets));
        var resultPanel = SceneDump.Parse(result.Output[..result.Output.LastIndexOf("Login [", StringComparison.Ordinal)]);
        string outcomeLine = resultPanel[game.Won ? "Game/Result/Back/result_win" : "Game/Result/Back/result_lost"].Widgets;
        Assert.Contains(Math.Abs(game.MoneyDelta).ToString(System.Globalization.CultureInfo.InvariantCulture), Digits(outcomeLine), StringComparison.Ordinal);

        foreach (string shot in new[] { "01-login", "02-register", "03-lobby", "04-channels", "05-table", "06-dealt", "07-turn-01", "08-result", "09-lobby-after-game" })
            Assert.True(File.Exists(Path.Combine(run.Shots, shot + ".png")), $"no screenshot {shot}.png in {run.Shots}");
        var picture = Screenshot.Load(Path.Combine(run.Shots, "08-result.png"));
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }

    private static string Digits(string text) => new([.. text.Where(char.IsAsciiDigit)]);
}
