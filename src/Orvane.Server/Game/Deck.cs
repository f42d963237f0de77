using System.Security.Cryptography;
using Orvane.Rules;

namespace Orvane.Server.Game;

/// <summary>The 52 cards in a random order and the deal that follows from it.</summary>
public static class Deck
{
    public const int HandSize = 13;

    /// <summary>A deck shuffled with the cryptographic random source.</summary>
    public static Card[] Shuffle()
    {
        var deck = Ordered();
        RandomNumberGenerator.Shuffle(deck.AsSpan());
        return deck;
    }

    /// <summary>A deck shuffled by a seeded generator, for tests and simulations.</summary>
    public static Card[] Shuffle(Random random)
    {
        var deck = Ordered();
        random.Shuffle(deck);
        return deck;
    }

    /// <summary>Card k of the deck goes to player k mod n, as the client deals the same bytes.</summary>
    public static List<Card>[] Deal(IReadOnlyList<Card> deck, int players)
    {
        var hands = Enumerable.Range(0, players).Select(_ => new List<Card>(HandSize)).ToArray();
        for (var k = 0; k < players * HandSize; k++)
            hands[k % players].Add(deck[k]);
        return hands;
    }

    private static Card[] Ordered() => Enumerable.Range(1, 52).Select(v => new Card((byte)v)).ToArray();
}
