using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>The results board inside the result panel: the winner, every seat's cards left, money won or lost
/// and new money, and a countdown to the next game. The table closes the panel when the next game is dealt.</summary>
public class ResultBoard : Component
{
    /// <summary>The pause the game server keeps between a result and the next deal.</summary>
    public const float NextGameSeconds = 8f;

    public const string NextGameStarting = "Next game starting…";

    /// <summary>Shown for cards left that are not known.</summary>
    public const string Unknown = "–";

    public Label? winner;

    /// <summary>One line per seat: name, cards left, won or lost, new money.</summary>
    public Label[][] rows = [];

    public Label? countdown;

    private float _left;
    private bool _counting;

    /// <summary>The seconds left before the next game, as shown.</summary>
    public float SecondsLeft => _left;

    /// <summary>Shows the results and counts down <paramref name="secondsToNextGame"/>; null when the time left is not
    /// known (the pause had begun before the table learned of the result).</summary>
    public void Show(IReadOnlyList<ResultRow> results, float? secondsToNextGame = NextGameSeconds)
    {
        ArgumentNullException.ThrowIfNull(results);
        ResultRow? top = results.FirstOrDefault(r => r.Won);
        if (winner is not null)
            TextFit.Fit(winner, top is null ? string.Empty : "Winner: " + top.Name);
        for (int i = 0; i < rows.Length; i++)
        {
            ResultRow? row = i < results.Count ? results[i] : null;
            string[] cells = row is null
                ? ["", "", "", ""]
                :
                [
                    row.Name,
                    row.CardsLeft?.ToString(CultureInfo.InvariantCulture) ?? Unknown,
                    (row.Won ? "+" : row.Amount == 0 ? "" : "-") + row.Amount.ToString("N0", CultureInfo.InvariantCulture),
                    row.Money.ToString("N0", CultureInfo.InvariantCulture),
                ];
            for (int c = 0; c < rows[i].Length && c < cells.Length; c++)
            {
                if (c == 0)
                    TextFit.Fit(rows[i][c], cells[c]);
                else
                    rows[i][c].Text = cells[c];
            }
        }
        _left = secondsToNextGame ?? 0f;
        _counting = secondsToNextGame is not null;
        ShowCountdown();
    }

    protected override void Update()
    {
        if (!_counting)
            return;
        _left = Math.Max(0f, _left - Engine.Clock.DeltaTime);
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (countdown is null)
            return;
        int seconds = (int)MathF.Ceiling(_left - 0.001f);
        countdown.Text = seconds > 0
            ? "Next game in " + seconds.ToString(CultureInfo.InvariantCulture) + " s"
            : NextGameStarting;
    }
}
