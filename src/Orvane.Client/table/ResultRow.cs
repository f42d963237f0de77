namespace Orvane.Module.Poker13;

/// <summary>One seat's line on the results board.</summary>
/// <param name="Name">The player's name.</param>
/// <param name="CardsLeft">Cards still in hand when the game ended; null when not known.</param>
/// <param name="Won">True for the winner, whose <paramref name="Amount"/> is won; a loser's is lost.</param>
/// <param name="Amount">Money won or lost in the game, never negative.</param>
/// <param name="Money">The player's money after the game.</param>
public sealed record ResultRow(string Name, int? CardsLeft, bool Won, long Amount, long Money);
