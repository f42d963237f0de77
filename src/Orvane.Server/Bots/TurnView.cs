using Orvane.Rules;

namespace Orvane.Server.Bots;

/// <summary>What a computer player sees on its turn.</summary>
/// <param name="Hand">Its own cards.</param>
/// <param name="Table">The bundle to beat, or null when it leads.</param>
/// <param name="MustInclude">A card the play must contain (the three of clubs on the first lead), or null.</param>
/// <param name="FewestOpponentCards">The smallest number of cards any opponent still holds.</param>
public sealed record TurnView(IReadOnlyCollection<Card> Hand, Bundle? Table, Card? MustInclude, int FewestOpponentCards);
