/*
 * Puts a TCP relay between the program and the server's game port, cuts it once a hand is dealt,
 * and compares seat and hand from the lines printed at the loss and at the return. The gateway is
 * reached directly, so just the game connection breaks while the server and its game live on. The
 * settings, the run and the checks on output and store use the helpers of ReconnectTests.
 */
using System.Diagnostics;
using Orvane.EndToEnd.Tests.Window;
using Orvane.Server.Hosting;
using Orvane.Testing;

namespace Orvane.EndToEnd.Tests.Reconnect;

public sealed partial class ReconnectTests
{
    [XvfbFact]
    public async Task A_cut_game_connection_puts_the_player_back_in_the_same_seat_with_the_same_hand_and_the_game_ends_settled()
    {
        await using var relay = new TcpRelay();
        await using var server = new OrvaneServerHost(Settings(0, 0) with
        {
            AdvertisedGameAddress = "127.0.0.1",
            AdvertisedGamePort = relay.Port,
        });
        await server.StartAsync();
        // The game port is chosen at start, while the server had to be told the relay's port
        // before it; hence the target is set last, and before the client connects.
        relay.TargetPort = server.GamePort;
        string shots = Shots("cut-game-connection");
        var player = new ReconnectScript("relay01", "Rita", "secret12", shots);
        string script = ReconnectScript.Text([
            .. player.RegisterAndSit(),
            $"wait {ReconnectScript.Banner} 120",
            player.Shot("02-reconnecting.png"),
            .. player.FinishAndQuit("03", GameTime),
        ]);

        TimeSpan cutToSeated = TimeSpan.MaxValue;
        int cut = 0;
        DesktopProcess.Result result = await RunAsync(server, script, shots, async running =>
        {
            await running.WaitForLineAsync(l => l.Contains(DealtShot, StringComparison.Ordinal), TimeSpan.FromMinutes(3));
            var sinceCut = Stopwatch.StartNew();
            cut = relay.CutAll();
            await running.WaitForLineAsync(l => l.Contains(BackLine, StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            cutToSeated = sinceCut.Elapsed;
        });

        string all = Describe(result);
        Assert.True(result.ExitCode == 0, all);
        Assert.Equal(1, cut);
        (int seatBefore, int[] handBefore) = SeatAndHand(result.Output, LostLine);
        (int seatAfter, int[] handAfter) = SeatAndHand(result.Output, BackLine);
        Assert.Equal(seatBefore, seatAfter);
        // The computer may have played the seat's turn meanwhile: what is left is the hand before, less what it played.
        Assert.NotEmpty(handAfter);
        // Assert.Subset takes the allowed superset first: [3,7,12] before and [3,12] after passes,
        // [3,8] after fails.
        Assert.Subset(handBefore.ToHashSet(), handAfter.ToHashSet());
        Assert.True(cutToSeated < TimeSpan.FromSeconds(10), $"seated again {cutToSeated.TotalSeconds:0.0} s after the cut\n{all}");
        Assert.Contains($"play-until: {ReconnectScript.ResultOk} shown", result.Output, StringComparison.Ordinal);
        // Exactly one game: the player came back to the running one instead of being dealt
        // another.
        AssertSettled(server.Store, player.LoginId, games: 1);
        AssertShots(shots, "01-dealt", "02-reconnecting", "03-result", "03-lobby");
    }
}
