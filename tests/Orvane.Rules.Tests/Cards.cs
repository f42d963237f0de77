/*
 * Translates readable card names into cards, wire bytes and classified bundles, so rule tables can
 * be written as text. Parse does the work for one name and the other helpers build on it.
 */
using Orvane.Rules;

namespace Orvane.Rules.Tests;

/// <summary>Short card names for rule tables: "3C", "10H", "JD", "AS", "2S".</summary>
internal static class Cards
{
    public static Card Parse(string name)
    {
        var suit = name[^1] switch
        {
            'C' => Card.Clubs,
            'H' => Card.Hearts,
            'D' => Card.Diamonds,
            'S' => Card.Spades,
            _ => throw new FormatException(name),
        };
        // The rank is everything before the last letter, which lets "10H" work. "2" needs its own
        // arm ahead of the digits, or it would get rank 2 instead of 15.
        var rank = name[..^1] switch
        {
            "J" => 11,
            "Q" => 12,
            "K" => 13,
            "A" => 14,
            "2" => 15,
            var digits => int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture),
        };
        return Card.FromRankAndSuit(rank, suit);
    }

    public static Card[] List(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    public static byte[] Bytes(string names) => List(names).Select(c => c.Value).ToArray();

    /// <summary>
    /// Throwing instead of returning null makes a mistyped row fail with its cards named. The type
    /// is written in full because this method has the same name.
    /// </summary>
    public static Bundle Bundle(string names) =>
        Orvane.Rules.Bundle.Classify(Bytes(names)) ?? throw new ArgumentException("not a bundle: " + names);
}
