using Orvane.EndToEnd.Tests.Window;
using Orvane.Server.Store;
using Xunit.Abstractions;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>
/// A whole game in the real window played from the table's hints alone: on every own turn the player presses
/// H and then Play (or Pass when the hint has nothing). Screenshots of an emote, a refused play, a refused pass
/// on the lead, a trick change, played cards on their way to the table and the results board are kept with the
/// test results and listed in the test log.
/// </summary>
public sealed class HintGameTests(ITestOutputHelper log)
{
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(6);
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(9);

    [XvfbFact]
    public async Task A_whole_game_played_from_hints_only_is_settled()
    {
        using var run = GameRun.Create("hint-game");
        await File.WriteAllTextAsync(Path.Combine(run.Directory, "Setting.json"), """
            { "gateway": "127.0.0.1:0", "embeddedServer": true, "sound": false }
            """);
        var player = new PlayerScript("hintplayer", "Hinter", "secret12", run.Shots, Hints: true);

        GameRun.Outcome outcome = await run.RunAsync(player, GameTime, RunTimeout);

        DesktopProcess.Result result = outcome.Result;
        string all = $"exit {result.ExitCode}\nstdout:\n{result.Output}\nstderr:\n{result.Errors}";
        Assert.True(result.ExitCode == 0, all);
        Assert.Contains($"hint-until: {PlayerScript.ResultOk} shown", result.Output, StringComparison.Ordinal);
        Assert.Contains("played the hint", result.Output, StringComparison.Ordinal);

        using var store = new SqliteAccountStore(new StoreOptions { DatabasePath = run.DatabasePath });
        Account account = store.FindAccount(player.LoginId) ?? throw new InvalidOperationException("the account was not registered");
        GameHistoryEntry game = Assert.Single(store.GetHistory(account.Id, 10));
        Assert.Equal(100_000 + game.MoneyDelta, account.Money);

        // The results board named the winner and listed the seats.
        var resultPanel = SceneDump.Parse(result.Output[..result.Output.LastIndexOf("Login [", StringComparison.Ordinal)]);
        Assert.Contains("Winner: ", resultPanel["Game/Result/Back/Winner"].Widgets, StringComparison.Ordinal);
        string[] names = [.. Enumerable.Range(0, 4).Select(r => resultPanel[$"Game/Result/Back/Row{r}/Cell0"].Widgets)];
        Assert.Contains(names, n => n.Contains(player.LoginId, StringComparison.Ordinal) || n.Contains(player.Nickname, StringComparison.Ordinal));

        foreach (string shot in Directory.GetFiles(run.Shots, "*.png").Order(StringComparer.Ordinal))
            log.WriteLine($"screenshot {shot}");
        foreach (string shot in new[] { "06-emote", "07-turn-refusal", "07-turn-trick-change", "07-turn-glide", "08-result" })
            Assert.True(File.Exists(Path.Combine(run.Shots, shot + ".png")), $"no screenshot {shot}.png in {run.Shots}\n{all}");
    }
}
