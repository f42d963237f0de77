using System.Diagnostics;
using Orvane.Engine;
using Orvane.Engine.Automation;
using Orvane.Module.Poker13;

namespace Orvane.Desktop.Automation;

/// <summary>
/// Plays the own seat of the "Game" screen through the window's input path, as a player would: on each
/// own turn it clicks the chosen cards and the play button, or the pass button, until a node (the result
/// panel) is shown. It reads only what the table shows: the own hand, the bundles in front of the other
/// seats and whose turn it is. A play the server refuses leaves the turn where it was; the player then
/// takes the cards back and passes, and a pass refused to a leading player is followed by the lowest card.
/// </summary>
public sealed class TablePlayer(Driver driver, Func<bool> windowClosed, TextWriter output)
{
    /// <summary>Longer than the server's turn limit, after which it always moves on: the wait ends as soon as the
    /// answer is shown, however slow the machine.</summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan TurnHandOver = TimeSpan.FromSeconds(3);

    private int _shots;
    private bool _refusalShot;
    private bool _leadPassShot;
    private bool _trickShot;
    private bool _glideShot;

    /// <summary>Plays until <paramref name="until"/> is shown; every own turn is saved as
    /// <paramref name="shotPrefix"/>-NN.png (with the chosen cards lifted) when a prefix is given. With
    /// <paramref name="hints"/> every turn is the table's own hint (H, then Play), or a pass when it has none.</summary>
    public void PlayUntil(string until, TimeSpan timeout, string? shotPrefix, bool hints = false)
    {
        ArgumentNullException.ThrowIfNull(until);
        var clock = Stopwatch.StartNew();
        int turns = 0;
        while (true)
        {
            TimeSpan left = timeout - clock.Elapsed;
            driver.TryWaitUntil(() => Shown(until) || OwnTurnWithCards() || windowClosed(), left > TimeSpan.Zero ? left : TimeSpan.Zero);
            if (windowClosed())
                throw new InvalidOperationException("the window was closed");
            if (Shown(until))
            {
                output.WriteLine($"{(hints ? "hint-until" : "play-until")}: {until} shown after {turns} own turns");
                return;
            }
            if (clock.Elapsed >= timeout)
                throw new TimeoutException($"'{until}' was not shown within {timeout.TotalSeconds:0} s ({turns} own turns played)");
            turns++;
            if (hints)
                TakeHintedTurn(shotPrefix, turns);
            else
                TakeTurn(shotPrefix);
            // The table shows the own turn until the next turn arrives; a player who leads again at once
            // (everyone else had passed) keeps it, which the short wait allows for.
            driver.TryWaitUntil(() => Shown(until) || !OwnTurnWithCards() || windowClosed(), TurnHandOver);
        }
    }

    private bool Shown(string path) => driver.Find(path) is { ActiveInHierarchy: true };

    private static PokerController? Controller => PokerController.Instance is { IsDestroyed: false } c ? c : null;

    private static PokerPlayer? Own => Controller?.playerSeats is { Length: > 0 } seats ? seats[0] : null;

    private static bool OwnTurnWithCards() => Controller is { IsOwnTurn: true } && Own is { } own && own.HandCards().Count > 0;

    private void TakeTurn(string? shotPrefix)
    {
        PokerController controller = Controller!;
        PokerPlayer own = Own!;
        IReadOnlyList<int> hand = own.HandCards();
        IReadOnlyList<int> choice = CardChoice.Choose(hand, TableBundle(controller));
        if (choice.Count > 0)
        {
            if (Play(controller, own, choice, shotPrefix))
                return;
            Click(controller, "Buttons/Undo");
        }
        else
        {
            Shot(shotPrefix);
        }

        if (Answered(own, () => Click(controller, "Buttons/Pass")))
            return;
        // A leading player may not pass: the lowest card is always a play.
        if (!Play(controller, own, CardChoice.Lowest(own.HandCards()), shotPrefix: null))
            throw new InvalidOperationException($"the table took neither a play of [{string.Join(' ', choice)}], a pass, nor the lowest card");
    }

    /// <summary>One own turn from the table's hint. The first own lead first tries a pass, which the table
    /// refuses at once; the first own turn after a trick is over shows the new trick alone on the table, and the
    /// first hint played is shown again while its cards glide to the table.</summary>
    private void TakeHintedTurn(string? shotPrefix, int turn)
    {
        PokerController controller = Controller!;
        PokerPlayer own = Own!;
        bool lead = controller.assistant?.prompt?.Text.StartsWith("Your lead", StringComparison.Ordinal) == true;
        IReadOnlyList<int> hand = own.HandCards();
        if (shotPrefix is not null && !_refusalShot && hand.Count >= 5)
        {
            // The lowest and the highest card make no combination: the table says so under the hand.
            _refusalShot = true;
            foreach (int value in new[] { hand.MinBy(CardChoice.Strength), hand.MaxBy(CardChoice.Strength) })
            {
                if (HandCard(own, value) is { } card)
                    driver.Click(card);
            }
            NamedShot(shotPrefix + "-refusal.png");
            Click(controller, "Buttons/Undo");
        }
        if (lead && shotPrefix is not null && !_leadPassShot)
        {
            // A lead may not pass: the table says so at once.
            _leadPassShot = true;
            Click(controller, "Buttons/Pass");
            NamedShot(shotPrefix + "-lead-pass.png");
        }
        if (controller.assistant?.Trick.TricksOver > 0 && shotPrefix is not null && !_trickShot)
        {
            _trickShot = true;
            NamedShot(shotPrefix + "-trick-change.png");
        }
        driver.PressKey(Orvane.Engine.Input.Key.H);
        driver.RunFrames(1);
        if (controller.play_button is { Interactable: true })
        {
            Shot(shotPrefix);
            string hinted = string.Join(' ', own.getSelectedCards());
            if (Answered(own, () => Click(controller, "Buttons/Play")))
            {
                if (shotPrefix is not null && !_glideShot)
                {
                    _glideShot = true;
                    NamedShot(shotPrefix + "-glide.png");
                }
                output.WriteLine($"hint-until: turn {turn} played the hint [{hinted}]");
                return;
            }
            Click(controller, "Buttons/Undo");
        }
        else
        {
            Shot(shotPrefix);
        }
        if (!Answered(own, () => Click(controller, "Buttons/Pass")))
            throw new InvalidOperationException($"turn {turn}: the table took neither its hint nor a pass");
        output.WriteLine($"hint-until: turn {turn} passed");
    }

    private void NamedShot(string path)
    {
        driver.RunFrames(2);
        if (driver.TrySaveScreenshot(path, out string? error))
            output.WriteLine($"screenshot {Path.GetFullPath(path)}");
        else
            output.WriteLine($"screenshot {path} failed: {error}");
    }

    /// <summary>Selects the cards in the own hand, clicks play and waits for the table to move on.</summary>
    private bool Play(PokerController controller, PokerPlayer own, IReadOnlyList<int> cards, string? shotPrefix)
    {
        foreach (int value in cards)
        {
            Node card = HandCard(own, value) ?? throw new InvalidOperationException($"card {value} is not in the own hand");
            if (card.GetComponent<Card>() is { isSelected: false })
                driver.Click(card);
        }
        Shot(shotPrefix);
        return Answered(own, () => Click(controller, "Buttons/Play"));
    }

    /// <summary>Runs the action and waits for the server's answer: true when the turn moved on or the own hand
    /// changed, false when the play was refused or the same turn came back.</summary>
    private bool Answered(PokerPlayer own, Action act)
    {
        int before = own.HandCards().Count;
        PokerController? controller = Controller;
        int turns = controller?.TurnsShown ?? 0;
        int refusals = controller?.RefusalsShown ?? 0;
        bool MovedOn() => Controller is not { IsOwnTurn: true } || own.IsDestroyed || own.HandCards().Count != before;
        act();
        driver.TryWaitUntil(() => MovedOn() || windowClosed() || Controller is not { } now || now != controller
            || now.TurnsShown != turns || now.RefusalsShown != refusals, AnswerWait);
        return MovedOn();
    }

    private void Click(PokerController controller, string path) =>
        driver.Click(controller.Node.Find(path) ?? throw new InvalidOperationException($"the table has no '{path}'"));

    private static Node? HandCard(PokerPlayer own, int value)
    {
        for (int i = 0; i < own.cardAnchors.Length; i++)
        {
            if (own.CardAt(i) is { } card && card.cardNumber == value)
                return card.Node;
        }
        return null;
    }

    /// <summary>The bundle to beat: of those in front of the other seats, the one with the highest card.</summary>
    private static IReadOnlyList<int> TableBundle(PokerController controller)
    {
        IReadOnlyList<int> best = [];
        foreach (PokerPlayer seat in controller.playerSeats.Skip(1))
        {
            IReadOnlyList<int> shown = seat.cardBundle?.ShownCards() ?? [];
            if (shown.Count > 0 && (best.Count == 0 || shown.Max(CardChoice.Strength) > best.Max(CardChoice.Strength)))
                best = shown;
        }
        return best;
    }

    private void Shot(string? prefix)
    {
        if (prefix is null)
            return;
        string path = $"{prefix}-{++_shots:00}.png";
        driver.RunFrames(1);
        if (driver.TrySaveScreenshot(path, out string? error))
            output.WriteLine($"screenshot {Path.GetFullPath(path)}");
        else
            output.WriteLine($"screenshot {path} failed: {error}");
    }
}
