using Orvane.Rules;
using RuleCard = Orvane.Rules.Card;

namespace Orvane.Module.Poker13;

/// <summary>The words the table uses to say what a turn is about and why a play cannot go: the turn prompt,
/// the reason under the hand, and the explanation of a play the server refused (from its result code).</summary>
public static class PlayAdvice
{
    public const string LeadAny = "Your lead: play any combination";
    public const string LeadThreeOfClubs = "Your lead: include the 3 of clubs";
    public const string ToBeatPrefix = "To beat: ";

    /// <summary>Said at once when Pass is pressed on the own lead, which the server does not allow.</summary>
    public const string CannotPassLead = "You lead: play any combination";

    /// <summary>The same, on the first game's opening lead, which must hold the 3 of clubs.</summary>
    public const string CannotPassOpening = "You lead: include the 3 of clubs";

    public const string NotACombination = "not a combination";
    public const string MustIncludeThreeOfClubs = "must include the 3 of clubs";
    public const string RefusedPrefix = "Not allowed: ";

    /// <summary>A refused play that the table cannot explain further (cards not held, not the own turn).</summary>
    public const string NotValidNow = "not a valid play now";

    /// <summary>Why the own lead cannot pass, as the lead's rule stands.</summary>
    public static string CannotPass(TrickState trick)
    {
        ArgumentNullException.ThrowIfNull(trick);
        return trick.OpeningNeedsThreeOfClubs ? CannotPassOpening : CannotPassLead;
    }

    /// <summary>The prompt for the own turn.</summary>
    public static string Prompt(TrickState trick)
    {
        ArgumentNullException.ThrowIfNull(trick);
        if (trick.ToBeat is not null || trick.ToBeatText.Length > 0)
            return ToBeatPrefix + trick.ToBeatText;
        return trick.OpeningNeedsThreeOfClubs ? LeadThreeOfClubs : LeadAny;
    }

    /// <summary>Why the raised cards cannot be played; empty when they can, or when none is raised.</summary>
    public static string Reason(IReadOnlyCollection<RuleCard> hand, TrickState trick, RuleCard? mustInclude, IReadOnlyList<byte> raised)
    {
        ArgumentNullException.ThrowIfNull(trick);
        if (raised.Count == 0)
            return string.Empty;
        var verdict = RuleBook.Judge(hand, trick.ToBeat, mustInclude, raised);
        return verdict switch
        {
            PlayVerdict.Accepted => string.Empty,
            PlayVerdict.DoesNotBeat => "does not beat " + WithArticle(trick.ToBeatText),
            PlayVerdict.Equal => "only ties " + WithArticle(trick.ToBeatText),
            _ => InvalidReason(mustInclude, raised),
        };
    }

    /// <summary>The message for a play the server refused with <paramref name="result"/> (0 does not beat,
    /// 2 only ties, 3 not valid).</summary>
    public static string Refusal(int result, TrickState trick, RuleCard? mustInclude, IReadOnlyList<byte> sent)
    {
        ArgumentNullException.ThrowIfNull(trick);
        string why = result switch
        {
            0 when trick.ToBeatText.Length > 0 => "does not beat " + WithArticle(trick.ToBeatText),
            0 => "does not beat the table",
            2 when trick.ToBeatText.Length > 0 => "only ties " + WithArticle(trick.ToBeatText),
            2 => "only ties the table",
            _ => InvalidReason(mustInclude, sent),
        };
        return RefusedPrefix + why;
    }

    private static string InvalidReason(RuleCard? mustInclude, IReadOnlyList<byte> cards)
    {
        var bundle = Bundle.Classify(cards);
        if (bundle is null)
            return NotACombination;
        if (mustInclude is { } required && !bundle.Contains(required))
            return MustIncludeThreeOfClubs;
        return NotValidNow;
    }

    /// <summary>"pair of 9s" reads "a pair of 9s"; "three 7s" needs no article.</summary>
    private static string WithArticle(string text) =>
        text.StartsWith("single", StringComparison.Ordinal) || text.StartsWith("pair", StringComparison.Ordinal)
            || text.StartsWith("straight", StringComparison.Ordinal)
            ? "a " + text
            : text;
}
